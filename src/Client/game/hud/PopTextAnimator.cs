using System.Numerics;
using Engine.Core;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

/// <summary>
/// Scales a pop-up text in with a small overshoot, lets it rise and fade, then calls "Complete" on
/// its object (the animation-event relay hears it); it restarts each time the object is enabled.
/// </summary>
public class PopTextAnimator : Component
{
    public float Duration = 0.9f;
    public float FadeTime = 0.3f;
    public float Rise = 0.35f;
    public float PeakScale = 1.25f;
    public bool DestroyAtEnd;
    public bool Hold;
    float _t;
    bool _done;
    Vector3 _base;
    readonly List<WorldText> _texts = new();

    protected override void OnEnabled()
    {
        _t = 0; _done = false;
        _texts.Clear();
        Owner.GetComponentsInChildren(true, _texts);
        Apply();
    }

    protected override void OnStart() { _base = Vector3.Zero; }

    protected override void OnUpdate()
    {
        if (_done) return;
        _t += Time.DeltaTime;
        Apply();
        if (_t >= Duration && !Hold)
        {
            _done = true;
            Owner.SendMessage("Complete");
            if (DestroyAtEnd && Alive.Is(Owner)) ThrownPool.Remove(Owner); // back to its pool when it came from one
        }
    }

    void Apply()
    {
        float s;
        if (_t < 0.12f) s = PeakScale * (_t / 0.12f);
        else if (_t < 0.3f) s = PeakScale + (1 - PeakScale) * ((_t - 0.12f) / 0.18f);
        else s = 1;
        Transform.LocalScale = new Vector3(s, s, 1);
        float alpha = Hold || FadeTime <= 0 ? 1 : Math.Clamp((Duration - _t) / FadeTime, 0, 1);
        foreach (var t in _texts) if (Alive.Is(t)) t.Alpha = alpha;
        foreach (var t in _texts)
        {
            if (!Alive.Is(t) || t.Owner == Owner) continue;
        }
        if (Rise != 0 && _texts.Count > 0)
        {
            float rise = Rise * MathEx.Clamp01(_t / Math.Max(0.01f, Duration));
            foreach (var t in _texts)
                if (Alive.Is(t) && t.Owner != Owner && t.Owner.Transform.Parent == Transform)
                {
                    var p = t.Transform.LocalPosition;
                    var home = _homes.TryGetValue(t, out var h) ? h : (_homes[t] = p);
                    t.Transform.LocalPosition = new Vector3(home.X, home.Y + rise, home.Z);
                }
        }
    }

    readonly Dictionary<WorldText, Vector3> _homes = new();
}
