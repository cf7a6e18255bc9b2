using Engine;
using PemoClient;

/// <summary>
/// The freeze: halves the speed of every flight and spin for 7 seconds of real time from the
/// latest freeze banana; a bomb ends it. The freeze overlay comes with the special events.
/// </summary>
public class FrozeFruit : Component
{
    public const float FrozeTime = 7f;

    float _elapsed;
    bool _isFroze;
    int _soundId = -1;

    public bool IsFroze() => _isFroze;

    public void ShowFroze(bool value)
    {
        if (value)
        {
            _elapsed = 0f;
            _isFroze = true;
            FruitManager.SpeedFroze = 0.5f;
            AudioManager.Instance.StopSound(_soundId, 0f);
            _soundId = AudioManager.Instance.PlaySoundLoop(SoundData.GetAudio("Froze"));
            return;
        }
        if (!_isFroze) return;
        _elapsed = 0f;
        _isFroze = false;
        FruitManager.SpeedFroze = 1f;
        AudioManager.Instance.StopSound(_soundId, 0f);
        _soundId = -1;
    }

    protected override void OnFixedStep()
    {
        if (!_isFroze) return;
        _elapsed += Time.FixedDeltaTime;
        if (_elapsed >= FrozeTime) ShowFroze(false);
    }
}
