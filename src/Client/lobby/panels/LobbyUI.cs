using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>
/// Building blocks of the lobby's and the login screens' layouts, made in code: rectangles,
/// rounded panels, texts with a soft shadow, buttons, input fields and toggles, in one look
/// (warm wood and cream, as the game's HUD). Every helper parents under the given transform and
/// places the new object by anchor, pivot, position and size in reference units (1334 by 750).
/// </summary>
public static class LobbyUI
{
    public static readonly Color Cream = new(1f, 0.97f, 0.88f, 1f);
    public static readonly Color Wood = new(0.45f, 0.26f, 0.12f, 1f);
    public static readonly Color DarkWood = new(0.27f, 0.15f, 0.07f, 1f);
    public static readonly Color Ink = new(0.24f, 0.14f, 0.07f, 1f);
    public static readonly Color Hint = new(0.55f, 0.45f, 0.36f, 1f);
    public static readonly Color Orange = new(1f, 0.6f, 0.12f, 1f);
    public static readonly Color Green = new(0.36f, 0.72f, 0.22f, 1f);
    public static readonly Color Blue = new(0.22f, 0.55f, 0.92f, 1f);
    public static readonly Color Red = new(0.88f, 0.27f, 0.2f, 1f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color LinkColor = new(1f, 0.86f, 0.3f, 1f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A UI object placed in its parent.</summary>
    public static SceneObject Node(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = UIObject.Create(name, parent);
        o.Layer = Layers.UI;
        RectTransform.Of(o).Set(anchor, anchor, pivot, pos, size);
        return o;
    }

    /// <summary>A UI object stretched over its parent with a margin on each side.</summary>
    public static SceneObject Fill(string name, Transform parent, float margin = 0)
    {
        var o = UIObject.Create(name, parent);
        o.Layer = Layers.UI;
        RectTransform.Of(o).Set(Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-2 * margin, -2 * margin));
        return o;
    }

    /// <summary>
    /// The root of a panel template: it fills the canvas, has its own canvas (the panel manager
    /// gives it its drawing order) and its own raycaster, so it takes the pointer before whatever
    /// lies under it.
    /// </summary>
    public static SceneObject PanelRoot(string name, bool takesPointer = true)
    {
        var root = new SceneObject(name) { Layer = Layers.UI };
        RectTransform.Of(root).StretchFull();
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        if (takesPointer) root.AddComponent<GraphicRaycaster>();
        return root;
    }

    /// <summary>A flat or sprite image; it only takes the pointer when <paramref name="hit"/> is set.</summary>
    public static Image Img(string name, Transform parent, Sprite sprite, Color color, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, bool hit = false)
    {
        var img = Node(name, parent, anchor, pivot, pos, size).AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = hit;
        if (sprite != null && sprite.Border != Vector4.Zero) img.Type = Image.ImageType.Sliced;
        return img;
    }

    /// <summary>A full-screen shade that takes every press beneath a dialog.</summary>
    public static Image Blocker(Transform parent, Color color)
    {
        var img = Fill("Blocker", parent).AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A rounded cream dialog box with a wooden rim.</summary>
    public static Image Dialog(string name, Transform parent, Vector2 size, Vector2 pos = default)
    {
        var rim = Img(name, parent, HudArt.Panel, Wood, Centre, Centre, pos, size + new Vector2(16, 16), true);
        Img("Face", rim.Transform, HudArt.Panel, Cream, Centre, Centre, new Vector2(0, 2), size);
        return rim;
    }

    /// <summary>A text; with <paramref name="shadow"/> a dark copy sits under it.</summary>
    public static T Label<T>(string name, Transform parent, string content, int size, Color color, TextAnchor align, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 box, bool shadow = false) where T : Text, new()
    {
        var o = Node(name, parent, anchor, pivot, pos, box);
        if (shadow)
        {
            var so = UIObject.Create("shadow", o.Transform);
            RectTransform.Of(so).Set(Vector2.Zero, Vector2.One, Centre, new Vector2(2, -3), Vector2.Zero);
            var st = so.AddComponent<Text>();
            st.FontSize = size; st.Color = new Color(0, 0, 0, 0.5f); st.Alignment = align;
            st.RaycastTarget = false; st.SupportRichText = false;
            st.Content = content;
            so.AddComponent<TextShadow>();
        }
        var face = shadow ? UIObject.Create("face", o.Transform) : o;
        if (shadow) RectTransform.Of(face).StretchFull();
        var t = face.AddComponent<T>();
        t.FontSize = size; t.Color = color; t.Alignment = align; t.RaycastTarget = false;
        t.Content = content;
        if (shadow) o.GetComponentInChildren<TextShadow>(true).Source = t;
        return t;
    }

    public static Text Label(string name, Transform parent, string content, int size, Color color, TextAnchor align, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 box, bool shadow = false)
        => Label<Text>(name, parent, content, size, color, align, anchor, pivot, pos, box, shadow);

    /// <summary>A rounded button with a caption; <paramref name="onClick"/> is its first listener.</summary>
    public static Button Button(string name, Transform parent, string caption, Color color, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Action onClick = null, int fontSize = 30)
    {
        var img = Img(name, parent, HudArt.Panel, color, anchor, pivot, pos, size, true);
        Img("Shine", img.Transform, HudArt.Pill, new Color(1, 1, 1, 0.22f), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(size.X - 28, size.Y * 0.34f));
        Label("Text", img.Transform, caption, fontSize, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 2), size, true);
        var b = img.Owner.AddComponent<Button>();
        b.TargetGraphic = img;
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round close button ("×") at the top-right corner of a dialog.</summary>
    public static Button CloseButton(Transform dialog, Action onClick)
    {
        var img = Img("CloseBtn", dialog, HudArt.Disc, Red, new Vector2(1, 1), Centre, new Vector2(-14, -14), new Vector2(58, 58), true);
        Img("Rim", img.Transform, HudArt.Ring, new Color(1, 1, 1, 0.9f), Centre, Centre, Vector2.Zero, new Vector2(58, 58));
        Label("X", img.Transform, "×", 40, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 3), new Vector2(58, 58));
        var b = img.Owner.AddComponent<Button>();
        b.TargetGraphic = img;
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A labelled one-line input field on a white rounded box with a grey placeholder.</summary>
    public static InputField Input(string name, Transform parent, string label, string placeholder, Vector2 pos, float width, InputContentType type = InputContentType.Standard, int limit = 24)
    {
        var row = Node(name, parent, Centre, Centre, pos, new Vector2(width, 64));
        Label("Label", row.Transform, label, 28, Ink, TextAnchor.MiddleRight, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(150, 0), new Vector2(150, 60));
        var box = Img("Box", row.Transform, HudArt.Panel, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(166, 0), new Vector2(width - 166, 64), true);
        var ph = Label("Placeholder", box.Transform, placeholder, 26, new Color(0.62f, 0.58f, 0.55f, 1f), TextAnchor.MiddleLeft, Centre, Centre, new Vector2(0, 1), new Vector2(width - 166 - 44, 56));
        var text = Label("Text", box.Transform, "", 28, Ink, TextAnchor.MiddleLeft, Centre, Centre, new Vector2(0, 1), new Vector2(width - 166 - 44, 56));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var field = box.Owner.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        field.ContentType = type;
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>A round check box; its tick shows while it is on.</summary>
    public static Toggle CheckBox(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, float size, bool isOn)
    {
        var rim = Img(name, parent, HudArt.Disc, Wood, anchor, pivot, pos, new Vector2(size, size), true);
        Img("Face", rim.Transform, HudArt.Disc, Color.White, Centre, Centre, Vector2.Zero, new Vector2(size - 6, size - 6));
        var mark = Label("Checkmark", rim.Transform, "✓", (int)(size * 0.8f), Green, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(1, 1), new Vector2(size, size));
        var t = rim.Owner.AddComponent<Toggle>();
        t.Graphic = mark;
        t.TargetGraphic = rim;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }
}
