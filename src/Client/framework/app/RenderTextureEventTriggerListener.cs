using Engine.SceneGraph;
using Engine.UI;

namespace PemoClient
{
    /// <summary>
    /// Forwards a click to the UI element under the pointer position times a scale (for views
    /// shown through a scaled render target), skipping the element that received the click.
    /// </summary>
    public class RenderTextureEventTriggerListener : Component, IPointerClickHandler
    {
        float mScale = 1f;
        int mIgnoreLayerMask = 0;
        int mLayerMask = 0x7fffffff;
        readonly List<RaycastResult> mResults = new List<RaycastResult>();

        public void SetScale(float scale) => mScale = scale;
        public void SetLayer(int layerMask) => mLayerMask = layerMask;
        public void IgnoreLayer(int layerMask) => mIgnoreLayerMask = layerMask;

        public virtual void OnPointerClick(PointerEventData e)
        {
            mResults.Clear();
            e.Position *= mScale;
            var es = EventSystem.Current;
            if (es == null) return;
            es.RaycastAll(e, mResults);
            var self = e.PointerCurrentRaycast.Target;
            foreach (var r in mResults)
            {
                var o = r.Target;
                if (o == self) continue;
                int bit = 1 << o.Layer;
                if ((mLayerMask & bit) != 0 && (mIgnoreLayerMask & bit) == 0)
                {
                    ExecuteEvents.Execute<IPointerClickHandler>(o, e, (h, d) => h.OnPointerClick((PointerEventData)d));
                    break;
                }
            }
        }
    }
}
