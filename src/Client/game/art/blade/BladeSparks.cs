using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>
/// Throws particles off the blade as it moves: a number per unit of distance covered while the
/// ribbon emits, spread a little across the stroke.
/// </summary>
public class BladeSparks : Component
{
    public ParticleSystem System;
    /// <summary>Particles per world unit the blade moves.</summary>
    public float PerUnit = 8f;
    /// <summary>Random offset radius around the blade tip.</summary>
    public float Spread = 0.2f;

    BladeTrailRenderer _trail;
    Vector3 _last;
    bool _wasEmitting;
    float _carry;

    protected override void OnStart()
    {
        _trail = GetComponent<BladeTrailRenderer>();
        _last = Transform.Position;
    }

    protected override void OnLateUpdate()
    {
        if (System == null || !System.IsActiveAndEnabled) return;
        _trail ??= GetComponent<BladeTrailRenderer>();
        var p = Transform.Position;
        bool emitting = _trail != null && _trail.emit;
        if (emitting && _wasEmitting)
        {
            float d = Vector3.Distance(p, _last);
            // A jump (a new stroke elsewhere) throws nothing along the gap.
            if (d < 3f)
            {
                _carry += d * PerUnit;
                int n = (int)_carry;
                _carry -= n;
                var st = System.Transform;
                for (int i = 0; i < n; i++)
                {
                    var along = Vector3.Lerp(_last, p, (i + 0.5f) / n);
                    var off = Rng.InsideUnitCircle() * Spread;
                    st.Position = along + new Vector3(off.X, off.Y, 0f);
                    System.Emit(1);
                }
                st.LocalPosition = Vector3.Zero;
            }
        }
        else _carry = 0f;
        _wasEmitting = emitting;
        _last = p;
    }
}
