using Engine.Core;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>Texts: the engine's text (rich text included), the sprite text and input fields.</summary>
public static partial class TransformExtensions
{
    /// <summary>Sets the text of the object's text, else its sprite text, else its input field; an unchanged text is left alone (no rebuild).</summary>
    public static void SetText(this Transform t, string str)
    {
        var o = Need(t);
        str ??= "";
        var text = o.GetComponent<Text>();
        // A rich text takes its markup through its own property (it lays out the converted text).
        if (text is EmojiText rich) { if (rich.text != str) rich.text = str; return; }
        if (text != null) { if (text.Content != str) text.Content = str; return; }
        var imageText = o.GetComponent<ImageText>();
        if (imageText != null) { if (imageText.text != str) imageText.text = str; return; }
        var field = o.GetComponent<InputField>();
        if (field != null && field.Text != str) field.Text = str;
    }

    /// <summary>The text of the object's input field, else its text, else its sprite text; empty without any.</summary>
    public static string GetText(this Transform t)
    {
        var o = Need(t);
        var field = o.GetComponent<InputField>();
        if (field != null) return field.Text ?? "";
        var text = o.GetComponent<Text>();
        if (text is EmojiText rich) return rich.text ?? "";
        if (text != null) return text.Content ?? "";
        return o.GetComponent<ImageText>()?.text ?? "";
    }

    public static void SetFontSize(this Transform t, int sz) { var x = Find<Text>(t); if (x != null) x.FontSize = sz; }

    /// <summary>0 to 8: upper left, upper centre, upper right, middle left ... lower right; other values change nothing.</summary>
    public static void SetTextAlignment(this Transform t, byte alignment)
    {
        var x = Find<Text>(t);
        if (x != null && alignment <= (byte)TextAnchor.LowerRight) x.Alignment = (TextAnchor)alignment;
    }

    public static void SetTextOutline(this Transform t, byte r, byte g, byte b) => SetTextOutline(t, r, g, b, 255);

    /// <summary>Only on an object with a text: its outline (added when missing) takes the colour.</summary>
    public static void SetTextOutline(this Transform t, byte r, byte g, byte b, byte a)
    {
        var o = Need(t);
        if (o.GetComponent<Text>() == null) return;
        var outline = o.GetComponent<Outline>() ?? o.AddComponent<Outline>();
        outline.EffectColor = Color.FromBytes(r, g, b, a);
    }

    public static void SetImageTextPrefix(this Transform t, string prefix) { var x = Find<ImageText>(t); if (x != null) x.prefix = prefix; }
    public static void SetImageTextSpacing(this Transform t, float spacing) { var x = Find<ImageText>(t); if (x != null) x.spacing = spacing; }

    // ---- input fields ----

    public static void ActivateInputField(this Transform t) => Find<InputField>(t)?.ActivateInputField();

    public static void AddSubmitEventListener(this Transform t, SubmitEventDelegate action)
        => SubmitEventTriggerListener.Get(Need(t).Transform).onSubmit = action;

    /// <summary>Adds one more listener of the field's text changes (earlier ones stay).</summary>
    public static void AddInputValueChangeEventListener(this Transform t, EventVoidDelegate action)
    {
        var f = Find<InputField>(t);
        if (f != null && action != null) f.OnValueChanged.AddListener(_ => action());
    }

    /// <summary>Adds one more listener of the end of editing (earlier ones stay).</summary>
    public static void AddInputEndEditEventListener(this Transform t, EventVoidDelegate action)
    {
        var f = Find<InputField>(t);
        if (f != null && action != null) f.OnEndEdit.AddListener(_ => action());
    }
}
