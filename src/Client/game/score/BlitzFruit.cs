using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Core;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;

/// <summary>
/// The blitz meter: combo sizes fill a counter; every <see cref="NeedComboCount"/> counted slices
/// raise the level (up to <see cref="MaxBlitzLevel"/>), which speeds the game up, shows a blitz
/// text and fades in a scrolling backdrop plane. <see cref="ExpireTime"/> seconds without a combo
/// end it.
/// </summary>
public class BlitzFruit : Component
{
    public const float ExpireTime = 5.0f;
    public const int NeedComboCount = 8;
    public const int MaxBlitzLevel = 6;
    public const string PlanePath = "Fruit/Prefabs/BlitzPlane";

    int _blitzLevel;
    int _currentCount = -1;
    float _passTime;
    float _alpha;
    Vector2 _uvOffset = new(0, -0.1f);
    Material _material;
    bool _planeTried;

    public int BlitzLevel => _blitzLevel;
    public int CurrentCount => _currentCount;
    public float Alpha => _alpha;
    public Material PlaneMaterial => _material;

    protected override void OnStart() => EnsurePlane();

    protected override void OnUpdate()
    {
        CheckTime();
        UpdateUv();
        if (DevKeys.Up(Key.V)) Combo(4);
    }

    // The plane is made on the first need, so a blitz that starts before the first frame
    // (a combo or a screen clear right after creation) still has its backdrop.
    void EnsurePlane()
    {
        if (_planeTried) return;
        _planeTried = true;
        var tpl = Resources.Load<Template>(PlanePath);
        if (tpl == null) { Log.Warning("BlitzFruit: no template " + PlanePath); return; }
        var plane = SceneObject.Instantiate(tpl, new Vector3(0, 0, 19), MathEx.Euler(90, 0, 180), Transform);
        var r = plane?.GetComponentInChildren<Renderer>(true);
        if (r == null) { Log.Warning("BlitzFruit: the backdrop plane has no renderer"); return; }
        _material = r.Material;
        _material.Color = new Color(1, 1, 1, 0);
    }

    public void Combo(int count)
    {
        _currentCount += count;
        if (_currentCount > NeedComboCount - 1)
        {
            _currentCount = 0;
            _blitzLevel = Math.Min(_blitzLevel + 1, MaxBlitzLevel);
            Blitz();
        }
        _passTime = 0;
    }

    public void ClearBlitz()
    {
        _blitzLevel = 0;
        _currentCount = -1;
        _passTime = 0;
        Blitz();
    }

    public void CheckTime()
    {
        if (_currentCount < 0) return;
        _passTime += Time.DeltaTime;
        if (_passTime > ExpireTime)
        {
            _blitzLevel = 0;
            _currentCount = -1;
            _passTime = 0;
            Blitz();
        }
    }

    public void UpdateUv()
    {
        if (_blitzLevel == 0 || _material == null) return;
        _material.MainTextureOffset += _uvOffset * (2 * _blitzLevel + 1) * Time.DeltaTime;
    }

    public void Blitz()
    {
        FruitManager.SetBlitzLevel(_blitzLevel);
        if (_blitzLevel > 0) GameUIManager.Instance.ShowBlitz(_blitzLevel);
        EnsurePlane();
        float target = _blitzLevel > 0 ? (5f * _blitzLevel + 20f) / 255f : 0f;
        // One fade for the game, aimed anew at each change of level from where the backdrop is.
        if (_fade != null && _fade.IsActive) { _fade.Retarget(target); return; }
        _fade = (ValueTween<float>)Tweens.To(() => _alpha, v =>
        {
            _alpha = v;
            if (_material != null) _material.Color = new Color(1, 1, 1, v);
        }, target, 1.0f).SetAutoKill(false);
    }

    ValueTween<float> _fade;
}
