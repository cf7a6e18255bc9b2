using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

/// <summary>
/// The freeze: halves the speed of every flight and spin for 7 seconds of real time from the
/// latest freeze banana; a bomb ends it. An icy frame fades in over the screen while it lasts.
/// </summary>
public class FrozeFruit : Component
{
    public const float FrozeTime = 7f;
    public const string OverlayPath = "Fruit/Prefabs/FreezeOverlay";
    public const string ShowState = "FreezeOverlayShow";
    public const string HideState = "FreezeOverlayHide";

    float _elapsed;
    bool _isFroze;
    int _soundId = -1;
    Animator _animator;

    public bool IsFroze() => _isFroze;
    /// <summary>Real seconds since the freeze was last switched on.</summary>
    public float Elapsed => _elapsed;
    /// <summary>The overlay's animator, or none when its template is missing.</summary>
    public Animator OverlayAnimator => _animator;

    protected override void OnStart()
    {
        var template = Resources.Load<Template>(OverlayPath);
        var overlay = template != null
            ? SceneObject.Instantiate(template, new Vector3(0f, 0f, -9f), MathEx.Euler(90f, 0f, 180f), Transform)
            : null;
        if (overlay != null)
        {
            _animator = overlay.GetComponentInChildren<Animator>(true);
            var r = overlay.GetComponentInChildren<Renderer>(true);
            if (r != null && r.Material != null) r.Material.Color = new Color(1f, 1f, 1f, 0f);
        }
        _isFroze = false;
    }

    public void ShowFroze(bool value)
    {
        if (value != _isFroze)
        {
            _elapsed = 0f;
            if (value)
            {
                _isFroze = true;
                if (Alive.Is(_animator)) _animator.Play(ShowState);
                FruitManager.SpeedFroze = 0.5f;
                AudioManager.Instance.StopSound(_soundId, 0f);
                _soundId = AudioManager.Instance.PlaySoundLoop(SoundData.GetAudio("Froze"));
            }
            else
            {
                _isFroze = false;
                FruitManager.SpeedFroze = 1f;
                if (Alive.Is(_animator)) _animator.Play(HideState);
                AudioManager.Instance.StopSound(_soundId, 0f);
                _soundId = -1;
            }
            return;
        }
        if (value)
        {
            // Another freeze banana: 7 seconds from now, the loop starts again.
            AudioManager.Instance.StopSound(_soundId, 0f);
            _soundId = AudioManager.Instance.PlaySoundLoop(SoundData.GetAudio("Froze"));
            _elapsed = 0f;
        }
    }

    protected override void OnFixedStep()
    {
        if (!_isFroze) return;
        // Real seconds: a fixed step lasts longer in real time when the engine runs slowed.
        float scale = Time.TimeScale;
        _elapsed += scale > 0f ? Time.FixedDeltaTime / scale : Time.FixedDeltaTime;
        if (_elapsed >= FrozeTime) ShowFroze(false);
    }
}
