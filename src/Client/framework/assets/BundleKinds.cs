/*
 * Fills two engine tables that are looked up by name: AssetKinds gets a reader for each
 * description kind, and TemplateComponents gets component types, each with an optional callback
 * that copies template fields onto the component. RegisterAll is the single entry point and has to
 * run before bundles that use these names are read. The strings are keys shared with the bundle
 * data, so changing one here without changing the data breaks the match.
 */
using Engine.Assets;
using Engine.SceneGraph;
using Engine.UI;

namespace PemoClient
{
    /// <summary>
    /// What bundles of this game may hold beyond the engine's own kinds: the description kinds
    /// and the components that templates name. One table, registered when the asset manager starts.
    /// </summary>
    public static class BundleKinds
    {
        public static void RegisterAll()
        {
            AssetKinds.Register("atlas", UIAtlasDesc.Read);
            AssetKinds.Register("layout", UIPrefabDesc.Read);
            AssetKinds.Register("shader", ShaderDesc.ReadShader);
            AssetKinds.Register("shaderdesc", ShaderDesc.Read);
            AssetKinds.Register("materialdesc", MaterialDesc.Read);
            AssetKinds.Register("shaderrule", ShaderRuleDesc.Read);
            // A null callback means that this table copies no template fields onto the component.
            TemplateComponents.Register<RectMask2D>("RectMask2D", null);
            // The shared image fields are applied first, then the alpha texture, the one field
            // this component adds.
            TemplateComponents.Register<ImageEtc>("ImageEtc", (c, f) => { TemplateComponents.ApplyImageFields(c, f); c.SetAlphaTex(f.Asset<Texture2D>("alphaTexture")); });
            TemplateComponents.Register<ImageText>("ImageText", (c, f) =>
            {
                TemplateComponents.ApplyImageFields(c, f);
                // Each read passes the component's current value as the fallback, so a field left
                // out of the template keeps the default set by the component.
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
            DescriptionReaders.RegisterAll();
            TemplateComponents.Register<DebugConsole>("DebugConsole", (c, f) =>
            {
                // Same fallback rule as above: an absent field leaves the console's own setting in
                // place.
                c.MaxLines = f.Int("maxLines", c.MaxLines);
                c.PanelPath = f.String("panel", c.PanelPath);
                c.LinesPath = f.String("lines", c.LinesPath);
            });
        }
    }
}
