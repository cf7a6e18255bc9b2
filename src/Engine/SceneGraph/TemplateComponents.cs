using Engine.Assets;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;

namespace Engine.SceneGraph;

/// <summary>
/// Component kinds a template may name, each with how its fields are applied. Names are the
/// class names; only registered kinds can be built.
/// </summary>
public static class TemplateComponents
{
    static readonly Dictionary<string, Action<SceneObject, TemplateFields>> sKinds = new(StringComparer.Ordinal);

    static TemplateComponents()
    {
        Register<Canvas>("Canvas", (c, f) =>
        {
            c.RenderMode = f.Enum("renderMode", c.RenderMode);
            c.SortingOrder = f.Int("sortingOrder", c.SortingOrder);
            c.OverrideSorting = f.Bool("overrideSorting", c.OverrideSorting);
        });
        Register<CanvasScaler>("CanvasScaler", (c, f) =>
        {
            c.UIScaleMode = f.Enum("scaleMode", c.UIScaleMode);
            c.ReferenceResolution = f.Vector2("referenceResolution", c.ReferenceResolution);
            c.MatchWidthOrHeight = f.Float("match", c.MatchWidthOrHeight);
        });
        Register<Image>("Image", ApplyImageFields);
        // A button tints the graphic on its own object. An input field's text and placeholder are
        // its children, built after its own components: their owner binds them once built.
        Register<Button>("Button", (c, f) => c.TargetGraphic ??= c.Owner.GetComponent<Graphic>());
        Register<InputField>("InputField", (c, f) => c.CharacterLimit = f.Int("characterLimit", c.CharacterLimit));
        Register<Text>("Text", (c, f) =>
        {
            c.Content = f.String("text", c.Content);
            c.FontSize = f.Int("fontSize", c.FontSize);
            c.Color = f.Color("color", c.Color);
            c.Alignment = f.Enum("alignment", c.Alignment);
            c.HorizontalOverflow = f.Enum("horizontalOverflow", c.HorizontalOverflow);
            c.SupportRichText = f.Bool("richText", c.SupportRichText);
            c.LineSpacing = f.Float("lineSpacing", c.LineSpacing);
            c.RaycastTarget = f.Bool("raycastTarget", c.RaycastTarget);
        });
    }

    /// <summary>The fields every kind of image takes: sprite (or texture) with its border, type, colour, raycast target, material.</summary>
    public static void ApplyImageFields(Image c, TemplateFields f)
    {
        var border = f.Vector4("border", default);
        var sprite = f.Asset<Sprite>("sprite") ?? Sprite.Create(f.Asset<Texture2D>("sprite"), border);
        if (sprite != null) c.Sprite = sprite;
        c.Type = f.Enum("type", c.Type);
        c.Color = f.Color("color", c.Color);
        c.RaycastTarget = f.Bool("raycastTarget", c.RaycastTarget);
        c.FillMethod = f.Enum("fillMethod", c.FillMethod);
        c.FillOrigin = f.Int("fillOrigin", c.FillOrigin);
        c.FillAmount = f.Float("fillAmount", c.FillAmount);
        var material = f.Asset<Material>("material");
        if (material != null) c.Material = material;
    }

    /// <summary>Teaches templates a component kind: the component is added (or found) and its fields applied.</summary>
    public static void Register<T>(string name, Action<T, TemplateFields> apply) where T : Component, new()
    {
        lock (sKinds) sKinds[name] = (o, f) =>
        {
            var c = o.GetComponent<T>() ?? o.AddComponent<T>();
            apply?.Invoke(c, f);
        };
    }

    public static bool IsKnown(string name) { lock (sKinds) return name != null && sKinds.ContainsKey(name); }

    internal static void Apply(string name, SceneObject o, TemplateFields fields)
    {
        Action<SceneObject, TemplateFields> apply;
        lock (sKinds) if (!sKinds.TryGetValue(name, out apply)) { Log.Warning("Template: unknown component " + name); return; }
        apply(o, fields);
    }
}
