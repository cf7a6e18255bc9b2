using Engine;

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
            DescriptionReaders.RegisterAll();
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
