using System.Collections;
using System.Collections.Generic;
using Engine.Animations;
using Engine.Assets;
using Engine.Audio;
using Engine.Collision;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

/// <summary>
/// The minefield event: mine-energy slices fill the HUD's mine bar; a full bar clears the screen,
/// switches the game to the minefield state, shows the minefield text and then one field after
/// another, each a template whose slots hold mines. A sliced mine brings the next field 1.3 s
/// later, each field gives way after the mode's field time, and the event ends at its total
/// time or when the fields run out. Field ids not reached stay queued for the next event.
/// </summary>
public class MinefieldManager : Component
{
    public const string TextPath = "Fruit/UI/MinefieldText";
    public const float TextDelay = 1.0f;
    public const float FirstFieldDelay = 2.3f;
    public const float NextFieldDelay = 1.3f;

    static MinefieldManager _instance;

    int _count;
    readonly Queue<int> _minefieldQueue = new();
    Animator _animator;
    SceneObject _minefieldGo;
    float _elapsedSingle;
    float _elapsedTotal;
    int _soundId = -1;
    Template _textPrefab;
    // A field has been taken from the queue and waits to be shown; field changes are ignored meanwhile.
    bool _fieldPending;
    // The event began with fields to show. Without any it runs to its total time: the field clock
    // has no field to move on from, and its "queue used up" would end the event at once.
    bool _hasFields;

    // Reused when the colliders of the fields are switched off.
    readonly List<CircleCollider2D> _colliders = new();

    static MinefieldManager() => World.OnReset(() => _instance = null);

    public static MinefieldManager Instance => SceneManagers.Get(ref _instance);

    /// <summary>Mine-energy slices counted towards the next event.</summary>
    public int Count => _count;
    /// <summary>Field ids still to show, in order.</summary>
    public IReadOnlyCollection<int> Queue => _minefieldQueue;
    /// <summary>The field on screen, or none.</summary>
    public SceneObject CurrentField => Alive.Is(_minefieldGo) ? _minefieldGo : null;
    public bool IsFieldPending => _fieldPending;

    protected override void OnCreate() => _instance = this;

    protected override void OnStart() => LoadText();

    void LoadText() => _textPrefab ??= Resources.Load<Template>(TextPath);

    static GameModeTableItem Mode => FruitGameData.Instance.GameMode;

    /// <summary>A mine-energy object was sliced.</summary>
    public void IncreaseMineCount()
    {
        var mode = Mode;
        if (mode == null || mode.MineFieldNum <= 0) return;
        var data = FruitGameData.Instance;
        if (data.GameState == EGameState.Minefield) return;
        _count++;
        GameUIManager.Instance.SetMineProgress(_count / (float)mode.MineFieldNum);
        if (_count != mode.MineFieldNum) return;

        var fields = mode.MineFields;
        if (fields != null)
            for (int i = 0; i < fields.Length; i++) _minefieldQueue.Enqueue(fields[i]);
        _hasFields = _minefieldQueue.Count > 0;
        FruitManager.Instance.ClearScene();
        data.GameState = EGameState.Minefield;
        _elapsedSingle = 0f;
        _elapsedTotal = 0f;
        StartRoutine(ShowText(TextDelay));
        StartRoutine(ShowMinefiled(FirstFieldDelay));
    }

    /// <summary>A mine was sliced: the next field follows 1.3 s later (ignored while one is on its way).</summary>
    public void HitMine()
    {
        if (_fieldPending) return;
        _elapsedSingle = 0f;
        SetNextMinefiled(NextFieldDelay);
    }

    protected override void OnUpdate()
    {
        if (FruitGameData.Instance.GameState != EGameState.Minefield) return;
        var mode = Mode;
        if (mode == null) return;
        float dt = Time.DeltaTime;
        _elapsedTotal += dt;
        if (_elapsedTotal >= mode.MineFieldTotalDuration - 0.01f)
        {
            RomoveMinefiled();
            return;
        }
        if (!_hasFields) return;
        _elapsedSingle += dt;
        if (_elapsedSingle >= mode.MineFieldDuration)
        {
            _elapsedSingle = 0f;
            SetNextMinefiled(0f);
        }
    }

    /// <summary>Replaces the field with the next queued one after <paramref name="delay"/>, or ends the event when none is left.</summary>
    public void SetNextMinefiled(float delay)
    {
        // The next field is already on its way: a second change would take another id and leave a field behind.
        if (_fieldPending) return;
        if (_minefieldQueue.Count == 0)
        {
            RomoveMinefiled();
            return;
        }
        if (Alive.Is(_minefieldGo))
        {
            // Gone at once: its other mines can no longer be struck in this frame.
            _minefieldGo.SetActive(false);
            SceneObject.Destroy(_minefieldGo);
        }
        _minefieldGo = null;
        _animator = null;
        StartRoutine(ShowMinefiled(delay));
    }

    /// <summary>The event ends: the field fades out with its mines unsliceable, the state goes back to normal and the bar to 0.</summary>
    public void RomoveMinefiled()
    {
        AudioManager.Instance.StopSound(_soundId, 1.0f);
        _soundId = -1;
        if (Alive.Is(_animator) && Alive.Is(_minefieldGo))
        {
            _colliders.Clear();
            Owner.GetComponentsInChildren(true, _colliders);
            for (int i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = false;
            _colliders.Clear();
            _animator.CrossFade("out", 0.05f);
            var field = _minefieldGo;
            var relay = AnimationEventListener.Get(field.Transform);
            if (relay != null) relay.OnComplete = () => SceneObject.Destroy(field);
        }
        else if (Alive.Is(_minefieldGo))
        {
            SceneObject.Destroy(_minefieldGo);
        }
        FruitGameData.Instance.GameState = EGameState.Normal;
        _count = 0;
        GameUIManager.Instance.SetMineProgress(0f);
        _elapsedSingle = 0f;
        _elapsedTotal = 0f;
    }

    IEnumerator ShowText(float delay)
    {
        yield return new WaitSeconds(delay);
        _soundId = AudioManager.Instance.PlaySoundLoop(SoundData.GetAudio("Minefield"));
        LoadText();
        if (_textPrefab != null)
            SceneObject.Instantiate(_textPrefab, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, Transform);
    }

    IEnumerator ShowMinefiled(float delay)
    {
        if (_minefieldQueue.Count == 0) yield break;
        int id = _minefieldQueue.Dequeue();
        _fieldPending = true;
        yield return new WaitSeconds(delay);
        _fieldPending = false;

        AudioManager.Instance.StopSound(_soundId, 0f);
        _soundId = AudioManager.Instance.PlaySoundLoop(SoundData.GetAudio("Minefield"));

        string path = Minefield.GetResourceRelativePath(id) + "/" + Minefield.CleanMinefieldName;
        var template = Resources.Load<Template>(path);
        var field = template != null ? SceneObject.Instantiate(template, Transform) : null;
        if (field == null)
        {
            Log.WarningOnce("minefield-missing:" + id, "Minefield " + id + " has no template at " + path + ".");
            yield break;
        }
        _minefieldGo = field;
        if (FruitGameData.Instance.FruitPrefabsDict.TryGetValue(EFruitType.Mine, out var info) && info?.FruitWhole != null)
        {
            float scale = info.FruitTypeTableItem?.Scale ?? 1f;
            string name = GenerateFruit.TemplateName(info.FruitWhole);
            var root = field.Transform;
            for (int g = 0; g < root.ChildCount; g++)
            {
                var group = root.GetChild(g);
                for (int s = 0; s < group.ChildCount; s++)
                {
                    var mine = SceneObject.Instantiate(info.FruitWhole, group.GetChild(s));
                    if (mine == null) continue;
                    mine.Name = name;
                    mine.Transform.LocalScale = System.Numerics.Vector3.One * scale;
                    mine.AddComponent<FruitWhole>().Init(Transform, EFruitType.Mine, info);
                }
            }
        }
        else Log.WarningOnce("minefield-no-mine", "Mine doesn't exist; the field is shown empty.");
        _animator = field.GetComponent<Animator>();
    }

    /// <summary>Removes the current field one second later.</summary>
    public IEnumerator DestroyMinefield()
    {
        yield return new WaitSeconds(1f);
        if (Alive.Is(_minefieldGo)) SceneObject.Destroy(_minefieldGo);
    }
}
