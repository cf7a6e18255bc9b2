using System.Collections;
using System.Collections.Generic;
using Engine;
using PemoClient;

/// <summary>
/// Special events of the director: frenzy, great wave, energy formations, big fruit and freeze.
/// The director step and the screen clear call in here. Frenzy, big fruit and the freeze switch
/// run; the great-wave step and the energy formations are entry points that do nothing yet.
/// </summary>
public partial class FruitManager
{
    /// <summary>Seconds of the big fruit.</summary>
    public const float ScaleDuration = 8f;

    readonly Queue<int> _fruitFormation = new();
#pragma warning disable CS0414, CS0169, CS0649 // read and written by the events that grow here
    bool _isFirstFruitFormation;
    int _formationWave;
    Template _greateWaveParticlePrefab;
    float _elapsedGreateWave;
    float _greateWaveIndex;
    FruitWaveTableItem _greateWave;
    bool _hasShowGreateWave;
    bool _isGreateWave;
    int _currentEnergy;
    Template _formationTextPrefab;
    int _greateWaveSoundId = -1;
    int _soundId = -1;
#pragma warning restore CS0414, CS0169, CS0649
    bool _isFrenzy;
    bool _isFormation;
    bool _isBigFruit;
    static float _elapsedBigFruit;
    FrozeFruit _frozeFruit;
    int _frenzySoundId = -1;
    int _bigFruitSoundId = -1;

    /// <summary>The big-fruit clock, 0 to 1 while big fruit is on and 0 otherwise (every big-fruit pulse reads it).</summary>
    public static float ElapsedBigFruit { get => _elapsedBigFruit; internal set => _elapsedBigFruit = value; }

    public bool IsFrenzy => _isFrenzy;
    public bool IsBigFruit => _isBigFruit;
    public bool IsFormation => _isFormation;

    // ---- frenzy ----

    /// <summary>Frenzy start: the queued waves give way to one frenzy wave that starts in the next running frame.</summary>
    public void AddFrenzyWave()
    {
        _fruitWaves.Clear();
        ClearCurrentWave(0f);
        InitFruitWavesRandom(FruitGameData.Instance.GameMode?.FrenzyFruitWaves);
        PlayFrenzyEffect(true);
    }

    /// <summary>Frenzy sound and HUD effect on or off.</summary>
    public void PlayFrenzyEffect(bool play)
    {
        if (play)
        {
            AudioManager.Instance.StopSound(_frenzySoundId, 0f);
            _frenzySoundId = AudioManager.Instance.PlaySound(SoundData.GetAudio("Frenzy"));
            if (_isFrenzy) return;
            GameUIManager.Instance.PlayFrenzyEffect(true);
            _isFrenzy = true;
            return;
        }
        if (!_isFrenzy) return;
        AudioManager.Instance.StopSound(_frenzySoundId, 1f);
        _frenzySoundId = -1;
        GameUIManager.Instance.PlayFrenzyEffect(false);
        _isFrenzy = false;
    }

    // ---- great wave ----

    /// <summary>Great-wave start (a prop, or the development key G).</summary>
    public void AddGreateWave() { }

    /// <summary>Great-wave step, called by every director step.</summary>
    public void GreateWaveLogic() { }

    /// <summary>Launches one great-wave sub-wave.</summary>
    public void GenerateGreateWaveFruit() { }

    /// <summary>Ends a great wave.</summary>
    public void ClearGreateWave()
    {
        if (!_isGreateWave) return;
        _elapsedGreateWave = 0f;
        _greateWaveIndex = 0f;
        _greateWave = null;
        _hasShowGreateWave = false;
        _isGreateWave = false;
        AudioManager.Instance.StopSound(_greateWaveSoundId, 0f);
    }

    // ---- energy and formations ----

    /// <summary>Energy from a score change; gives the gauge's fill ratio.</summary>
    public float AddEnergy(int value)
    {
        int full = FruitGameData.Instance.GameMode?.EnergyScore ?? 0;
        return full > 0 ? _currentEnergy / (float)full : 0f;
    }

    /// <summary>Energy formation start (full energy, or the development key F).</summary>
    public void AddFormation() { }

    IEnumerator ShowFirstFormation()
    {
        _isFirstFruitFormation = false;
        yield return ShowFormation();
    }

    IEnumerator ShowFormation()
    {
        if (_fruitFormation.Count > 0) _fruitFormation.Dequeue();
        _isFormation = false;
        yield break;
    }

    // ---- big fruit ----

    /// <summary>Big-fruit start: every ordinary fruit swells and shrinks back over 8 seconds.</summary>
    public void SetScaleFruit()
    {
        _isBigFruit = true;
        _bigFruitSoundId = AudioManager.Instance.PlaySound(SoundData.GetAudio("BigFruit"));
    }

    /// <summary>Ends the big fruit in the next director step.</summary>
    public void ClearBigFruitEffect()
    {
        if (_isBigFruit) _elapsedBigFruit = 1f;
    }

    // ---- freeze ----

    /// <summary>Freeze on or off (a freeze banana, a bomb).</summary>
    public void ShowFroze(bool value)
    {
        if (Alive.Is(_frozeFruit)) _frozeFruit.ShowFroze(value);
    }
}
