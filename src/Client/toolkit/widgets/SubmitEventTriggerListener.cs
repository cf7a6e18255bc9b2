using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

/// <summary>The submit event (Enter on the selected object, or a click let through a guide mask).</summary>
[ScriptExport]
public class SubmitEventTriggerListener : Component, ISubmitHandler
{
    public SubmitEventDelegate onSubmit;

    public static SubmitEventTriggerListener Get(Transform t) => ListenerAttach.GetOrAdd<SubmitEventTriggerListener>(t);
    public void OnSubmit(BaseEventData e) => OnSubmitHandler(e);
    protected virtual void OnSubmitHandler(BaseEventData e) => onSubmit?.Invoke();
}
