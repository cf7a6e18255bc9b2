using System.Numerics;
using Engine.Animations;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>
/// A pop-up of two world texts its template makes: the points ("TextPoint") and the words
/// ("TextDesc"), found on creation when the template did not set them.
/// </summary>
public abstract class PopupText : Component
{
    public WorldText TextPoint;
    public WorldText TextDesc;
#pragma warning disable CS0169 // the template's clip animation slot: declared as the pop-ups have it, read by nothing
    Animation _animation;
#pragma warning restore CS0169

    protected override void OnCreate()
    {
        TextPoint ??= Transform.Find("TextPoint")?.Owner.GetComponent<WorldText>();
        TextDesc ??= Transform.Find("TextDesc")?.Owner.GetComponent<WorldText>();
    }

    /// <summary>
    /// Keeps the pop-up hidden (scale 0, on its parent's plane) until its animation grows it, and
    /// has the animation's end call <paramref name="onComplete"/>.
    /// </summary>
    protected void StartHidden(EventVoidDelegate onComplete)
    {
        Transform.LocalScale = new Vector3(0, 0, 1);
        KeepOnPlane();
        var relay = AnimationEventListener.Get(Transform);
        if (relay != null) relay.OnComplete = onComplete;
    }

    /// <summary>Sets the local depth to 0: a pop-up placed by a world position stays on its parent's plane.</summary>
    protected void KeepOnPlane()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
    }
}
