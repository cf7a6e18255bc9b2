using Engine.SceneGraph;

namespace PemoClient
{
    /// <summary>Keeps the UI root fitted to the window: a resize is taken up in the next frame.</summary>
    internal sealed class UIRootFit : Component
    {
        internal UIManager Manager;

        protected override void OnUpdate() => Manager?.FitIfResized();
    }
}
