using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

/// <summary>
/// Special events of the director: frenzy, great wave, energy formations, big fruit and freeze.
/// Each runs on its own flag and clock; the director step and the screen clear call in here.
/// </summary>
public partial class FruitManager
{
    /// <summary>Seconds of the big fruit.</summary>
    public const float ScaleDuration = 8f;
    /// <summary>Seconds in which a great wave announces sub-waves.</summary>
    public const float GreateWaveDuration = 8f;

    readonly Queue<int> _fruitFormation = new();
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
    bool _isFrenzy;
    bool _isFormation;
    bool _isBigFruit;
    static float _elapsedBigFruit;
    FrozeFruit _frozeFruit;
    int _frenzySoundId = -1;
    int _bigFruitSoundId = -1;
    System.Action _formationDone;

    /// <summary>The big-fruit clock, 0 to 1 while big fruit is on and 0 otherwise (every big-fruit pulse reads it).</summary>
    public static float ElapsedBigFruit { get => _elapsedBigFruit; internal set => _elapsedBigFruit = value; }

    public bool IsFrenzy => _isFrenzy;
    public bool IsBigFruit => _isBigFruit;
    public bool IsFormation => _isFormation;
    public bool IsGreateWave => _isGreateWave;
    /// <summary>Energy gathered towards the next formation run.</summary>
    public int CurrentEnergy => _currentEnergy;
    /// <summary>Formation ids of the current run still to fly.</summary>
    public int QueuedFormationCount => _fruitFormation.Count;
    /// <summary>The freeze of this director.</summary>
    public FrozeFruit Froze => _frozeFruit;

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

    /// <summary>
    /// Great-wave start (a prop, or the development key G). A great wave that is already on keeps
    /// its clock and sub-wave index and goes on with the new row.
    /// </summary>
    public void AddGreateWave()
    {
        var list = FruitGameData.Instance.GameMode?.GreateFruitWaves;
        if (list == null || list.Length == 0)
        {
            Log.WarningOnce("greatewave-none", "The game mode has no great waves; the great wave does not start.");
            return;
        }
        int id = list[Rng.Range(0, list.Length)];
        var row = FruitWaveTableManager.Instance.GetItem(id);
        if (row == null)
        {
            Log.WarningOnce("greatewave-missing:" + id, "FruitWaveTable has no wave " + id + "; the great wave does not start.");
            return;
        }
        _greateWave = row;
        _isGreateWave = true;
        _hasShowGreateWave = false;
    }

    /// <summary>Great-wave step, called by every director step, on plain frame time.</summary>
    public void GreateWaveLogic()
    {
        if (!_isGreateWave || _greateWave == null) return;
        float t = _elapsedGreateWave + Time.DeltaTime;
        _elapsedGreateWave = t;
        float d = _greateWave.Duration, interval = _greateWave.Interval;
        if (t > GreateWaveDuration && !_hasShowGreateWave)
        {
            ClearGreateWave();
            return;
        }
        if (t <= GreateWaveDuration && !_hasShowGreateWave && t > _greateWaveIndex * d)
        {
            if (_greateWaveParticlePrefab != null)
            {
                float o = Camera.Main != null ? Camera.Main.OrthographicSize : 3.75f;
                SceneObject.Instantiate(_greateWaveParticlePrefab, new Vector3(0f, -o, 0f), MathEx.Euler(-90f, 0f, 0f), Transform);
            }
            AudioManager.Instance.StopSound(_greateWaveSoundId, 0f);
            _greateWaveSoundId = AudioManager.Instance.PlaySound(SoundData.GetAudio("GreateWave"));
            _hasShowGreateWave = true;
        }
        if (_hasShowGreateWave && t > _greateWaveIndex * d + interval)
        {
            GenerateGreateWaveFruit();
            _hasShowGreateWave = false;
            _greateWaveIndex += 1f;
        }
    }

    /// <summary>
    /// Launches one great-wave sub-wave: straight up from the bottom, at the speed factor of the
    /// normal wave now current (1 before the first wave has started).
    /// </summary>
    public void GenerateGreateWaveFruit()
    {
        if (_greateWave == null) return;
        var types = GetMulFruitTypeArray(_greateWave);
        float speedup = _currentWave != null && _currentWave.SpeedUp > 0 ? _currentWave.SpeedUp : 1f;
        for (int i = 0; i < types.Length; i++)
            _generateFruit.Generate((EFruitType)types[i], EFruitPath.GreateWave, speedup);
    }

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

    /// <summary>
    /// Energy from a score change; gives the gauge's fill ratio. Nothing is gathered in a mode
    /// without energy, for a gain of 0 or less, or from the moment a formation run is set off
    /// until its last formation has passed.
    /// </summary>
    public float AddEnergy(int value)
    {
        int full = FruitGameData.Instance.GameMode?.EnergyScore ?? 0;
        if (full <= 0) return 0f;
        if (value <= 0 || _isFormation || _fruitFormation.Count > 0) return _currentEnergy / (float)full;
        _currentEnergy += value;
        if (_currentEnergy >= full)
        {
            _currentEnergy = 0;
            AddFormation();
        }
        return _currentEnergy / (float)full;
    }

    /// <summary>Energy formation start (full energy, or the development key F): clears the screen and queues the run's formations.</summary>
    public void AddFormation()
    {
        ClearScene();
        var list = FruitGameData.Instance.GameMode?.EnergyFruitWaves;
        if (list == null || list.Length == 0)
        {
            Log.WarningOnce("energy-none", "The game mode has no energy waves; no formation follows.");
            return;
        }
        _formationWave = list[Rng.Range(0, list.Length)];
        var row = FruitWaveTableManager.Instance.GetItem(_formationWave);
        if (row == null)
        {
            Log.WarningOnce("energy-missing:" + _formationWave, "FruitWaveTable has no wave " + _formationWave + "; no formation follows.");
            return;
        }
        var ids = row.FruitFormation;
        if (ids != null)
            for (int i = 0; i < ids.Length; i++) _fruitFormation.Enqueue(ids[i]);
        _isFirstFruitFormation = true;
    }

    // One routine shows every formation of the game, each when the director asks for it, so a
    // formation run starts no routine and makes no wait of its own.
    Routine _formationRoutine;
    int _formationAsked; // 0 none, 1 the first of a run (with its title), 2 one that follows
    readonly WaitSeconds _formationWait = new(0f);

    void AskFormation(bool first)
    {
        _formationAsked = first ? 1 : 2;
        if (_formationRoutine == null || _formationRoutine.IsDone) _formationRoutine = StartRoutine(ShowFormations());
    }

    IEnumerator ShowFormations()
    {
        while (true)
        {
            while (_formationAsked == 0) yield return null;
            bool first = _formationAsked == 1;
            _formationAsked = 0;
            if (first)
            {
                yield return _formationWait.Restart(1.2f);
                _isFirstFruitFormation = false;
                if (_formationTextPrefab != null)
                    ThrownPool.Instance.TakeAnew(_formationTextPrefab, GameManager.Instance.Transform)?.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                AudioManager.Instance.StopSound(_soundId, 0f);
                _soundId = AudioManager.Instance.PlaySoundLoop(SoundData.GetAudio("EnergyPower"));
                yield return _formationWait.Restart(1f);
            }
            yield return _formationWait.Restart(0.2f);
            ShowFormation();
        }
    }

    void ShowFormation()
    {
        _formationDone ??= OnFormationDone;
        if (_fruitFormation.Count == 0) { _formationDone(); return; }
        int id = _fruitFormation.Dequeue();
        string path = Formation.CleanTemplatePath(id);
        var template = Resources.Load<Template>(path);
        // From the pools, as launches are: a formation and what is placed in it go back when it ends.
        var go = template != null ? ThrownPool.Instance.TakeAnew(template, Transform) : null;
        if (go == null)
        {
            // Without its template the formation is skipped, so the waves do not stand still for good.
            Log.WarningOnce("formation-missing:" + id, "Formation " + id + " has no template at " + path + "; it is skipped.");
            _formationDone();
            return;
        }
        var formation = go.GetComponent<Formation>() ?? go.AddComponent<Formation>();
        formation.SetCompleteCallbak(_formationDone);

        var wave = FruitWaveTableManager.Instance.GetItem(_formationWave);
        int drawn = wave != null ? DataUtil.GetNumberFromWeight(wave.FruitWeight) : (int)EFruitType.Apple;
        var root = go.Transform;
        for (int g = 0; g < root.ChildCount; g++)
        {
            var group = root.GetChild(g);
            for (int s = 0; s < group.ChildCount; s++)
            {
                var slot = group.GetChild(s);
                var type = slot.Owner.Name.Contains(Formation.BombNamePrefix) ? EFruitType.BombPurple : (EFruitType)drawn;
                PlaceInSlot(slot, type);
            }
        }
    }

    void OnFormationDone()
    {
        _isFormation = false;
        if (_fruitFormation.Count == 0)
        {
            AudioManager.Instance.StopSound(_soundId, 1f);
            _soundId = -1;
        }
    }

    /// <summary>Puts one object of <paramref name="type"/> into a formation slot; its template's animation moves it.</summary>
    FruitWhole PlaceInSlot(Transform slot, EFruitType type)
    {
        if (!FruitGameData.Instance.FruitPrefabsDict.TryGetValue(type, out var info) || info?.FruitWhole == null)
        {
            Log.WarningOnce("formation-no-fruit:" + type, type + " doesn't exist.");
            return null;
        }
        var o = ThrownPool.Instance.Take(info.FruitWhole, slot, out bool reused);
        if (o == null) return null;
        o.SetNumberedName(global::GenerateFruit.TemplateName(info.FruitWhole), _generateFruit.Num);
        _generateFruit.Num++;
        o.Transform.LocalScale = Vector3.One * (info.FruitTypeTableItem?.Scale ?? 1f);
        var whole = reused ? o.GetComponent<FruitWhole>() ?? o.AddComponent<FruitWhole>() : o.AddComponent<FruitWhole>();
        whole.Init(Transform, type, info);
        return whole;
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
