using System.Collections.Generic;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Devices;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

/// <summary>
/// The wave director of a game: keeps the queue of wave ids from the mode's lists, turns each
/// wave row into groups of object types by weighted draws, releases one group per interval,
/// starts the next wave when the wave's time is up, clears the screen, and holds the two game
/// speed factors every flight and spin reads. Stands still while the game is paused or over.
/// The special events live in FruitManager.Events.cs, the slice effects in FruitManager.Effects.cs.
/// </summary>
public partial class FruitManager : Component
{
    static FruitManager _instance;

    /// <summary>Blitz speed-up: 1 + 0.1 × blitz level.</summary>
    public static float SpeedUp = 1f;
    /// <summary>Freeze factor: 0.5 while freeze is on, else 1.</summary>
    public static float SpeedFroze = 1f;

    /// <summary>Bombs that the thinning of a drawn wave replaces.</summary>
    static readonly List<int> _bombTypes = new() { (int)EFruitType.BombRed, (int)EFruitType.BombPurple };
    /// <summary>Types a one-type wave never consists of: bombs, the plain and special bananas, the lucky bag.</summary>
    static readonly List<int> _notOneType = new()
    {
        (int)EFruitType.BombRed, (int)EFruitType.BombPurple, (int)EFruitType.Banana,
        (int)EFruitType.BananaSpecialDouble, (int)EFruitType.BananaSpecialFrenzy,
        (int)EFruitType.BananaSpecialFroze, (int)EFruitType.LuckyBag,
    };

    readonly Queue<int> _fruitWaves = new();
    readonly Queue<EFruitType[]> _fruitsQueue = new();
    FruitWaveTableItem _currentWave;
    float _elapsed;
    float _waveTime;
    float _subWaveElapsed;
    float _subWaveTime;
    readonly GenerateFruit _generateFruit = new();

    // Reused by the screen clear so that it allocates nothing.
    readonly List<FruitWhole> _wholes = new();

    static FruitManager() => World.OnReset(ResetFactors);

    static void ResetFactors() { SpeedUp = 1f; SpeedFroze = 1f; _elapsedBigFruit = 0f; _instance = null; }

    /// <summary>The remembered director while alive, else the first in the scene, else a new one.</summary>
    public static FruitManager Instance => SceneManagers.Get(ref _instance);

    /// <summary>The wave whose groups are being released, or none before the first.</summary>
    public FruitWaveTableItem CurrentWave => _currentWave;
    /// <summary>Wave ids still to play.</summary>
    public int QueuedWaveCount => _fruitWaves.Count;
    /// <summary>Groups of the current wave not yet released.</summary>
    public int QueuedGroupCount => _fruitsQueue.Count;
    /// <summary>The spawner of thrown objects.</summary>
    public GenerateFruit Generator => _generateFruit;

    protected override void OnCreate()
    {
        _instance = this;
        SpeedUp = 1f;
        SpeedFroze = 1f;
        _elapsedBigFruit = 0f;
        LoadEffects();
        FruitGameData.Instance.InitAllFruit();
        _greateWaveParticlePrefab = Resources.Load<Template>("Fruit/Effect/GreaateWaveParticle");
        _bananaStarParticlePrefab = Resources.Load<Template>("Fruit/Effect/BananaStarParticle");
        _generateFruit.Init(Transform);
        InitFruitWavesSequential(FruitGameData.Instance.GameMode?.BeginFruitWaves);
        _frozeFruit = AddComponent<FrozeFruit>();
        _formationTextPrefab = Resources.Load<Template>("Fruit/UI/FormationText");
    }

    public static void SetBlitzLevel(int level) => SpeedUp = level * 0.1f + 1f;

    protected override void OnUpdate()
    {
        var data = FruitGameData.Instance;
        if (data.GamePause || data.GameOver) return;

        if (DevKeys.Down(Key.F)) AddFormation();
        if (DevKeys.Down(Key.Z)) AddFrenzyWave();
        if (DevKeys.Down(Key.M)) MinefieldManager.Instance.IncreaseMineCount();
        if (DevKeys.Down(Key.G)) AddGreateWave();

        float dt = Time.DeltaTime;
        if (_isBigFruit)
        {
            _elapsedBigFruit += dt * (1f / ScaleDuration) * SpeedUp * SpeedFroze;
            if (_elapsedBigFruit >= 1f) { _isBigFruit = false; _elapsedBigFruit = 0f; }
        }

        GreateWaveLogic();

        if (_isFormation) return;
        if (_fruitFormation.Count > 0)
        {
            _isFormation = true;
            AskFormation(_isFirstFruitFormation);
            return;
        }

        _elapsed += dt * SpeedUp;
        _subWaveElapsed += dt * SpeedUp;
        if (_subWaveElapsed < _subWaveTime) return;

        _subWaveElapsed -= _subWaveTime;
        GenerateFruit();
        if (_elapsed >= _waveTime)
        {
            _elapsed -= _waveTime;
            GenerateFruitWave();
        }
    }

    /// <summary>Queues every id in order; nothing when there is no list.</summary>
    public void InitFruitWavesSequential(int[] waves)
    {
        if (waves == null) return;
        for (int i = 0; i < waves.Length; i++) _fruitWaves.Enqueue(waves[i]);
    }

    /// <summary>Queues one id chosen uniformly from the list; nothing when it is absent or empty.</summary>
    public void InitFruitWavesRandom(int[] waves)
    {
        if (waves == null || waves.Length == 0) return;
        _fruitWaves.Enqueue(waves[Rng.Range(0, waves.Length)]);
    }

    /// <summary>Refills the id queue when it is empty (by the game's situation) and starts the next wave.</summary>
    public void GenerateFruitWave()
    {
        var mode = FruitGameData.Instance.GameMode;
        if (_fruitWaves.Count == 0 && mode != null)
        {
            if (FruitGameData.Instance.GameState == EGameState.Minefield)
                InitFruitWavesRandom(mode.MineFieldFruitWaves);
            else if (_isFrenzy)
            {
                PlayFrenzyEffect(false);
                InitFruitWavesRandom(mode.SlowFruitWaves);
            }
            else if ((Alive.Is(_frozeFruit) && _frozeFruit.IsFroze()) || GameUIManager.Instance.IsDoubleScore())
                InitFruitWavesRandom(mode.SpecialFruitWaves);
            else
                InitFruitWavesRandom(mode.RepeatFruitWaves);
        }
        if (_fruitWaves.Count == 0) return;

        int id = _fruitWaves.Dequeue();
        var wave = FruitWaveTableManager.Instance.GetItem(id);
        if (wave == null)
        {
            // A list names a wave the table lacks: skip it, the next attempt comes after another wave time.
            Log.WarningOnce("fruitwave-missing:" + id, "FruitWaveTable has no wave " + id + ".");
            return;
        }
        _currentWave = wave;
        GenerateNormalWave(_currentWave);
    }

    /// <summary>Queues the wave's groups and sets the group interval and the wave's length.</summary>
    public void GenerateNormalWave(FruitWaveTableItem wave)
    {
        if (wave == null) return;
        _currentWave = wave;
        int[] sizes = EnqueueFruitsFromWave(wave, _fruitsQueue);
        _subWaveTime = wave.Interval;
        float speed = wave.SpeedUp > 0 ? wave.SpeedUp : 1f;
        if (wave.SpeedUp <= 0) Log.WarningOnce("fruitwave-speed:" + wave.Id, "FruitWaveTable wave " + wave.Id + " has no positive SpeedUp; 1 is used.");
        _waveTime = 1f / speed + wave.Interval * (sizes.Length - 1);
    }

    /// <summary>Cuts the wave's drawn types into groups (sizes by NumberWeight) and queues them; returns the sizes.</summary>
    public int[] EnqueueFruitsFromWave(FruitWaveTableItem wave, Queue<EFruitType[]> queue)
    {
        int[] types = Rng.Range(0, 100) < 8 ? GetOneFruitTypeArray(wave) : GetMulFruitTypeArray(wave);
        int groups = 0;
        if (wave.Interval > 0)
        {
            // Durations and intervals are decimal fractions: 2.1 / 0.7 must make 3 groups, not 2.
            groups = (int)(wave.Duration / wave.Interval + 1e-4f);
        }
        int[] sizes = DataUtil.GetNumberArrayFromWeight(types.Length, groups, wave.NumberWeight);
        int at = 0;
        for (int g = 0; g < sizes.Length; g++)
        {
            int n = System.Math.Min(sizes[g], types.Length - at);
            if (n < 0) n = 0;
            var group = new EFruitType[n];
            for (int i = 0; i < n; i++) group[i] = (EFruitType)types[at + i];
            at += n;
            queue.Enqueue(group);
        }
        return sizes;
    }

    /// <summary>Drawn types with bomb thinning, plus the wave's fixed objects, shuffled.</summary>
    public int[] GetMulFruitTypeArray(FruitWaveTableItem wave)
    {
        int n = DrawCount(wave);
        var list = new List<int>(n + 4);
        for (int i = 0; i < n; i++) list.Add(DataUtil.GetNumberFromWeight(wave.FruitWeight));
        list = DataUtil.ReduceSpecialNumber(list, _bombTypes, wave.FruitWeight);
        var fixedRows = wave.FixedFruitNumber;
        if (fixedRows != null)
        {
            for (int r = 0; r < fixedRows.Length; r++)
            {
                var row = fixedRows[r];
                if (row == null || row.Length < 3) continue;
                int k = Rng.Range(row[1], row[2]);
                for (int c = 0; c <= k; c++) list.Add(row[0]);
            }
        }
        var types = list.ToArray();
        DataUtil.ShuffleArray(types);
        return types;
    }

    /// <summary>n copies of one drawn type that is no bomb, banana or lucky bag.</summary>
    public int[] GetOneFruitTypeArray(FruitWaveTableItem wave)
    {
        int n = DrawCount(wave);
        if (!DataUtil.HasWeightOutside(wave.FruitWeight, _notOneType))
        {
            Log.WarningOnce("fruitwave-onetype:" + wave.Id, "FruitWaveTable wave " + wave.Id + " has no type for a one-type wave.");
            return GetMulFruitTypeArray(wave);
        }
        int type = DataUtil.DrawOutside(wave.FruitWeight, _notOneType);
        var types = new int[n];
        for (int i = 0; i < n; i++) types[i] = type;
        return types;
    }

    /// <summary>A uniform count from RandomFruitNumber[0] to [1], both included.</summary>
    static int DrawCount(FruitWaveTableItem wave)
    {
        var range = wave.RandomFruitNumber;
        if (range == null || range.Length == 0) return 0;
        int lo = range[0], hi = range.Length > 1 ? range[1] : range[0];
        if (hi < lo) (lo, hi) = (hi, lo);
        return System.Math.Max(0, Rng.Range(lo, hi + 1));
    }

    /// <summary>Releases the next group with the current wave's path and speed factor.</summary>
    public void GenerateFruit()
    {
        if (_fruitsQueue.Count == 0) return;
        var group = _fruitsQueue.Dequeue();
        if (_currentWave == null) return;
        for (int i = 0; i < group.Length; i++)
            _generateFruit.Generate(group[i], _currentWave.FruitPath, _currentWave.SpeedUp);
    }

    /// <summary>Drops the queued groups; the next wave starts once the wave clock reaches <paramref name="delay"/>.</summary>
    public void ClearCurrentWave(float delay)
    {
        _fruitsQueue.Clear();
        _waveTime = delay;
        _elapsed = 0f;
        _subWaveElapsed = 0f;
        _subWaveTime = 0f;
    }

    /// <summary>Queues one slow wave.</summary>
    public void AddSlowWave() => InitFruitWavesRandom(FruitGameData.Instance.GameMode?.SlowFruitWaves);

    /// <summary>
    /// The screen clear of bombs, formations, minefields and the game over: sounds stop, blitz
    /// ends, every thrown object goes (cut halves stay), the waves and special events end and a
    /// slow wave follows after 1.8 seconds.
    /// </summary>
    public void ClearScene()
    {
        AudioManager.Instance.StopAllSounds();
        ScoreManager.Instance.ClearBlitz();
        ClearAllFruits();
        ClearAllWaves();
        ClearGreateWave();
        if (_isBigFruit) _elapsedBigFruit = 1f;
        AddSlowWave();
    }

    /// <summary>Takes every thrown object below the director out of play (at the end of the frame).</summary>
    public void ClearAllFruits()
    {
        _wholes.Clear();
        Owner.GetComponentsInChildren(true, _wholes);
        for (int i = 0; i < _wholes.Count; i++) _wholes[i].Remove();
        _wholes.Clear();
    }

    /// <summary>Ends frenzy, empties the wave-id queue and drops the current wave (1.8 s to the next).</summary>
    public void ClearAllWaves()
    {
        PlayFrenzyEffect(false);
        _fruitWaves.Clear();
        ClearCurrentWave(1.8f);
    }
}
