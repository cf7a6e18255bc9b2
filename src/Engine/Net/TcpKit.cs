using Engine.SceneGraph;

namespace Engine.Net;

/// <summary>The TCP package's engine binding: one kept object with the tick and the main-thread dispatcher.</summary>
public static class TcpKit
{
    public const string ObjectName = "TcpKit";

    public static (TickComponent tick, MainThreadDispatcher dispatcher) Setup()
    {
        var o = SceneObject.Find(ObjectName);
        if (o == null)
        {
            o = new SceneObject(ObjectName);
            SceneObject.DontDestroyOnLoad(o);
        }
        var tick = o.GetComponent<TickComponent>() ?? o.AddComponent<TickComponent>();
        var dispatcher = o.GetComponent<MainThreadDispatcher>() ?? o.AddComponent<MainThreadDispatcher>();
        return (tick, dispatcher);
    }
}
