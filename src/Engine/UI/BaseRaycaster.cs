using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.UI;

/// <summary>Something the event system casts pointer positions against.</summary>
public abstract class BaseRaycaster : Component
{
    /// <summary>The raycasters of the world; a world reset starts a new one.</summary>
    internal sealed class State { internal readonly List<BaseRaycaster> All = new(); }
    static List<BaseRaycaster> sAll => EngineState.Current.Raycasters.All;

    internal override bool WantsUpdate => false;

    public static List<BaseRaycaster> All { get { lock (sAll) return sAll.Where(r => r.IsActiveAndEnabled).ToList(); } }

    /// <summary>Fills <paramref name="into"/> with the enabled raycasters, as <see cref="All"/> lists them.</summary>
    internal static void CopyActive(List<BaseRaycaster> into)
    {
        into.Clear();
        lock (sAll)
            for (int i = 0; i < sAll.Count; i++)
                if (sAll[i].IsActiveAndEnabled) into.Add(sAll[i]);
    }

    protected override void OnEnabled() { lock (sAll) if (!sAll.Contains(this)) sAll.Add(this); }
    protected override void OnDisabled() { lock (sAll) sAll.Remove(this); }
    protected override void OnDestroyed() { lock (sAll) sAll.Remove(this); }

    public abstract void Raycast(PointerEventData e, List<RaycastResult> results);
}
