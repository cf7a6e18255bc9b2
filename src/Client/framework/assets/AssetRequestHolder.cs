using Engine.SceneGraph;

namespace PemoClient
{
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
