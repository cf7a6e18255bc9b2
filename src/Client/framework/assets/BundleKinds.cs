using Engine;

namespace PemoClient
{
    /// <summary>
    /// What bundles of this game may hold beyond the engine's own kinds: the description kinds
    /// and the components that templates name. One table, registered when the asset manager starts.
    /// </summary>
    public static class BundleKinds
    {
        // The fields an image of a template takes (as the engine's own image kind reads them).
        static void ApplyImage(Image c, TemplateFields f)
        {
            var sprite = f.Asset<Sprite>("sprite") ?? Sprite.Create(f.Asset<Texture2D>("sprite"), f.Vector4("border", default));
            if (sprite != null) c.Sprite = sprite;
            c.Type = f.Enum("type", c.Type);
            c.Color = f.Color("color", c.Color);
            c.RaycastTarget = f.Bool("raycastTarget", c.RaycastTarget);
            var material = f.Asset<Material>("material");
            if (material != null) c.Material = material;
        }

        public static void RegisterAll()
        {
            AssetKinds.Register("atlas", UIAtlasDesc.Read);
            AssetKinds.Register("layout", UIPrefabDesc.Read);
            AssetKinds.Register("shader", ShaderDesc.ReadShader);
            AssetKinds.Register("shaderdesc", ShaderDesc.Read);
            TemplateComponents.Register<RectMask2D>("RectMask2D", null);
            TemplateComponents.Register<ImageEtc>("ImageEtc", (c, f) => { ApplyImage(c, f); c.SetAlphaTex(f.Asset<Texture2D>("alphaTexture")); });
            TemplateComponents.Register<ImageText>("ImageText", (c, f) =>
            {
                c.Color = f.Color("color", c.Color);
                c.RaycastTarget = f.Bool("raycastTarget", c.RaycastTarget);
                c.prefix = f.String("prefix", c.prefix);
                c.spacing = f.Float("spacing", c.spacing);
                c.textureName = f.String("textureName", c.textureName);
                c.atlasAssetName = f.String("atlasAssetName", c.atlasAssetName);
                c.atlasBundlePath = f.String("atlasBundle", c.atlasBundlePath);
                c.text = f.String("text", c.text);
            });
            TemplateComponents.Register<NoDrawingRayCast>("NoDrawingRayCast", null);
            TemplateComponents.Register<UILayoutElement>("UILayoutElement", (c, f) =>
            {
                c.maxWidth = f.Float("maxWidth", c.maxWidth);
                c.maxHeight = f.Float("maxHeight", c.maxHeight);
            });
            TemplateComponents.Register<UIPosSorter>("UIPosSorter", null);
            TemplateComponents.Register<UIScenePoser>("UIScenePoser", null);
            TemplateComponents.Register<ChildFillRect>("ChildFillRect", null);
            TemplateComponents.Register<FontCache>("FontCache", null);
            TemplateComponents.Register<UILineDebug>("UILineDebug", null);
            TemplateComponents.Register<DebugConsole>("DebugConsole", (c, f) =>
            {
                c.MaxLines = f.Int("maxLines", c.MaxLines);
                c.PanelPath = f.String("panel", c.PanelPath);
                c.LinesPath = f.String("lines", c.LinesPath);
            });
        }
    }

    /// <summary>
    /// Holds an asset request for as long as the object it sits on lives, and releases it when
    /// the object is destroyed (so the bundle behind an instantiated template stays open for it).
    /// </summary>
    public class AssetRequestHolder : Component
    {
        public int RequestId;

        protected override void OnDestroyed()
        {
            if (RequestId != 0) AssetManager.Instance.UnLoad(RequestId);
            RequestId = 0;
        }
    }
}
