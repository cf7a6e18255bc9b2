using System.Collections;
using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

/// <summary>
/// The in-game HUD controller and the hub through which the game reports to the player: it builds
/// the HUD view, runs the ready and go sequence, takes every score change (and with it the energy
/// gauge and the extra lives), counts lives, shows the pop-up texts and runs the game-over
/// sequence that ends in the result panel. It also shows the account service's limit notices.
/// </summary>
public class GameUIManager : Component
{
    public const string UIMainPath = "Fruit/UI/UIMain";
    public const string ResultPanelPath = "UI/UILobby/UIArcadeEnd";
    public static string TipsViewPath => PanelUrl.TipsView;
    public const string FrenzyParticlePath = "Fruit/Effect/FrenzyGenerateFruitParticle";

    static GameUIManager _instance;
    ScoreText _scoreText;
    Template _readyTextPrefab, _goTextPrefab, _gameOverTextPrefab;
    Template _comboTextPrefab, _criticalTextPrefab, _blitzTextPrefab, _subScoreTextPrefab;
    MainUIView _mainUI;
    ParticleSystem _frenzyGenerateFruitParticleLeft, _frenzyGenerateFruitParticleRight;
    public readonly Queue<ComboText> ComboTextQueue = new();
    readonly PopupLayout _popups = new();
    // Views this game put under the UI root, which outlives the scene: they go when the game goes.
    readonly List<SceneObject> _views = new();
    Routine _startRoutine;

    static GameUIManager() => World.OnReset(() => _instance = null);

    public static GameUIManager Instance => SceneManagers.Get(ref _instance);

    /// <summary>The HUD view while it is shown (none after the result panel or a limit notice replaced it).</summary>
    public MainUIView MainUI => Alive.Is(_mainUI) ? _mainUI : null;
    public ScoreText ScoreKeeper => Keeper;

    // Found before the first frame; a call that comes earlier finds it itself. A keeper gone with
    // its view (the result panel or a limit notice took the HUD's place) is never used again: its
    // clock no longer runs, so a bucket opened on it would hold the score for ever.
    ScoreText Keeper
    {
        get
        {
            if (_scoreText == null && Alive.Is(_mainUI)) _scoreText = _mainUI.Owner.GetComponentInChildren<ScoreText>(true);
            return Alive.Is(_scoreText) ? _scoreText : null;
        }
    }

    protected override void OnCreate()
    {
        _instance = this;
        if (SceneObject.Find("_UICamera") == null)
        {
            UIManager.Instance.Start();
        }
        var tpl = Resources.Load<Template>(UIMainPath);
        var view = tpl != null ? SceneObject.Instantiate(tpl, Vector3.Zero, Quaternion.Identity, Transform) : null;
        if (view == null) { Log.Error("GameUIManager: no HUD view " + UIMainPath); return; }
        RectTransform.Of(view).StretchFull();
        UIManager.Instance.AddToUIRoot(view.Transform);
        _views.Add(view);
        _mainUI = view.GetComponent<MainUIView>();
    }

    /// <summary>
    /// Leaving the game's scene takes every view of the game along (HUD, its settings panel, the
    /// result panel, a notice): the UI root they hang under stays for the next scene.
    /// </summary>
    protected override void OnDestroyed()
    {
        foreach (var v in _views) if (Alive.Is(v)) SceneObject.DestroyImmediate(v);
        _views.Clear();
        if (Alive.Is(_mainUI)) SceneObject.DestroyImmediate(_mainUI.Owner);
        _mainUI = null;
    }

    /// <summary>Keeps a view that this game put outside its own objects, so it goes with the game.</summary>
    public void TrackView(SceneObject view)
    {
        if (Alive.Is(view) && !_views.Contains(view)) _views.Add(view);
    }

    protected override void OnStart()
    {
        if (Keeper == null) Log.Warning("GameUIManager: the HUD view has no score keeper");
        _readyTextPrefab = Resources.Load<Template>("Fruit/UI/ReadyText");
        _goTextPrefab = Resources.Load<Template>("Fruit/UI/GoText");
        _gameOverTextPrefab = Resources.Load<Template>("Fruit/UI/GameOverText");
        _comboTextPrefab = Resources.Load<Template>("Fruit/UI/ComboText");
        _criticalTextPrefab = Resources.Load<Template>("Fruit/UI/CriticalText");
        _blitzTextPrefab = Resources.Load<Template>("Fruit/UI/BlitzText");
        _subScoreTextPrefab = Resources.Load<Template>("Fruit/UI/SubScoreText");
        InitFrenzyParticle();
        CreateComboText(10);
        _mainUI?.AddFruitCount();
        AudioManager.Instance.PlaySound(SoundData.GetAudio("GameStart"));
        _startRoutine = StartRoutine(ShowGameStart());
    }

    static Transform GameRoot => GameManager.Instance.Transform;

    void InitFrenzyParticle()
    {
        var tpl = Resources.Load<Template>(FrenzyParticlePath);
        if (tpl == null || !Alive.Is(_mainUI)) return;
        var parent = _mainUI.Transform.Parent;
        var canvas = parent != null ? parent.Owner.GetComponentInParent<Canvas>() : null;
        var under = canvas != null ? canvas.Transform : parent;
        UIManager.Instance.GetFullScreenUISize(out float w, out _);
        var left = SceneObject.Instantiate(tpl, under);
        TrackView(left);
        if (left != null)
        {
            left.Transform.LocalPosition = new Vector3(-0.5f * w, 0, -7);
            left.Transform.LocalRotation = MathEx.Euler(180, 270, 270);
            _frenzyGenerateFruitParticleLeft = left.GetComponentInChildren<ParticleSystem>(true);
        }
        var right = SceneObject.Instantiate(tpl, under);
        TrackView(right);
        if (right != null)
        {
            right.Transform.LocalPosition = new Vector3(0.5f * w, 0, -7);
            right.Transform.LocalRotation = MathEx.Euler(180, 90, 270);
            _frenzyGenerateFruitParticleRight = right.GetComponentInChildren<ParticleSystem>(true);
        }
    }

    IEnumerator ShowGameStart()
    {
        Spawn(_readyTextPrefab);
        yield return new WaitSeconds(1f);
        Spawn(_goTextPrefab);
        yield return new WaitSeconds(1f);
        GameContent.Settle();
        FruitGameData.Instance.GamePause = false;
    }

    static SceneObject Spawn(Template t) => t == null ? null : SceneObject.Instantiate(t, Vector3.Zero, Quaternion.Identity, GameRoot);

    /// <summary>
    /// A pop-up text shown many times a game (critical, blitz, sub-score): from the recycler's
    /// pools, starting again as a new one, at the game root's origin as <see cref="Spawn"/> puts one.
    /// </summary>
    static SceneObject SpawnPopup(Template t)
    {
        var o = ThrownPool.Instance.TakeAnew(t, GameRoot);
        if (o != null) o.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return o;
    }

    // ---- score hub ----

    /// <summary>Every score change of the game: the score keeper, the energy gauge and the extra lives.</summary>
    public void AddScore(int score)
    {
        var data = FruitGameData.Instance;
        var keeper = Keeper;
        if (keeper != null) keeper.AddScore(score);
        else data.Score = Math.Max(0, data.Score + score);
        float ratio = FruitManager.Instance.AddEnergy(score);
        // A mode without an energy gauge, or a ratio that is not a number, leaves the tube empty.
        if ((data.GameMode?.EnergyScore ?? 0) <= 0 || !float.IsFinite(ratio)) ratio = 0;
        MainUI?.SetPowerProgress(ratio);
        int addLife = data.GameMode?.AddLife ?? 0;
        if (addLife <= 0) return;
        if (data.Score > data.NextScoreLife)
        {
            IncreaseLife();
            data.NextScoreLife = addLife * (data.Score / addLife + 1);
        }
    }

    public bool IsDoubleScore() => Keeper != null && Keeper.IsDoubleScore();

    /// <summary>
    /// Starts, renews or ends double score. Nothing starts once the game is over or without a
    /// score keeper; the points then count once, straight into the game's score.
    /// </summary>
    public void ShowDoubleScore(bool value)
    {
        if (value && FruitGameData.Instance.GameOver) return;
        Keeper?.SetDoubleState(value);
    }

    public void SetMineProgress(float value) => MainUI?.SetMineProgress(value);
    /// <summary>Sets the energy tube's fill (0 to 1).</summary>
    public void SetPowerProgress(float value) => MainUI?.SetPowerProgress(value);

    public void PlayFrenzyEffect(bool play)
    {
        foreach (var p in new[] { _frenzyGenerateFruitParticleLeft, _frenzyGenerateFruitParticleRight })
        {
            if (!Alive.Is(p)) continue;
            if (play) p.Play(); else p.Stop();
        }
    }

    // ---- lives ----

    public void IncreaseLife()
    {
        var data = FruitGameData.Instance;
        if (data.GameOver) return;
        if (data.FruitLife < (data.GameMode?.FruitLife ?? 0))
        {
            MainUI?.SetLife(data.FruitLife, false);
            data.FruitLife++;
        }
    }

    public void ReduceLife()
    {
        var data = FruitGameData.Instance;
        if (data.GameOver) return;
        if (data.FruitLife > 0)
        {
            data.FruitLife--;
            MainUI?.SetLife(data.FruitLife, true);
        }
        if (data.FruitLife == 0) GameOver(0);
    }

    // ---- pop-up texts ----
    // Each is put where the game asks for it (at the slice; the blitz text at the centre), then
    // settled by the layout: moved just enough to be wholly in view and clear of the others showing.

    public void CreateComboText(int num)
    {
        for (int i = 0; i < num; i++)
        {
            var o = Spawn(_comboTextPrefab);
            var c = o?.GetComponent<ComboText>();
            if (c == null) { if (o != null) SceneObject.Destroy(o); Log.Warning("GameUIManager: no combo text template"); return; }
            o.SetActive(false);
            ComboTextQueue.Enqueue(c);
        }
    }

    public void SetCombo(int comboCount, Vector3 position)
    {
        while (ComboTextQueue.Count > 0 && !Alive.Is(ComboTextQueue.Peek())) ComboTextQueue.Dequeue();
        if (ComboTextQueue.Count == 0) CreateComboText(1);
        if (ComboTextQueue.Count == 0) return;
        var combo = ComboTextQueue.Dequeue();
        combo.SetCombo(comboCount, position);
        _popups.Settle(combo.Owner);
    }

    public void RestoreComboText(ComboText comboText)
    {
        if (!Alive.Is(comboText)) return;
        comboText.Owner.SetActive(false);
        if (!ComboTextQueue.Contains(comboText)) ComboTextQueue.Enqueue(comboText);
    }

    public void ShowCritical(Vector3 position)
    {
        var o = SpawnPopup(_criticalTextPrefab);
        var critical = o?.GetComponent<CriticalText>();
        if (critical != null) { critical.ShowCritical(position); _popups.Settle(o); }
        AddScore(CriticalText.CriticalScore);
    }

    public void ShowBlitz(int level)
    {
        var o = SpawnPopup(_blitzTextPrefab);
        var b = o?.GetComponent<BlitzText>();
        if (b == null) { Log.Warning("GameUIManager: no blitz text template"); return; }
        b.ShowBlitz(level);
        _popups.Settle(o);
        AddScore(b.GetScore(level));
    }

    public void ShowSubSocre(int score, Vector3 position)
    {
        var o = ThrownPool.Instance.TakeAnew(_subScoreTextPrefab, GameRoot);
        if (o == null) return;
        var text = o.GetComponent<WorldText>() ?? o.GetComponentInChildren<WorldText>();
        if (text != null) text.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        o.Transform.LocalPosition = new Vector3(position.X, position.Y, 0.5f);
        _popups.Settle(o);
        var relay = AnimationEventListener.Get(o.Transform);
        var sub = o.GetComponent<SubScoreText>();
        if (relay != null) relay.OnComplete = sub != null ? sub.Removal : () => ThrownPool.Remove(o);
        o.GetComponent<Animator>()?.Play("TextAnimation");
    }

    // ---- game over ----

    public void GameOver(float delay)
    {
        var data = FruitGameData.Instance;
        if (data.GameOver) return;
        data.GameOver = true;
        // Points still in the double-score bucket count now, before anything reads the score.
        if (IsDoubleScore()) Keeper.SetDoubleState(false);
        FruitManager.Instance.ClearScene();
        StartRoutine(ShowGameOver(delay));
    }

    IEnumerator ShowGameOver(float delay)
    {
        yield return new WaitSeconds(delay);
        Spawn(_gameOverTextPrefab);
        yield return new WaitSeconds(1.5f);
        if (!Alive.Is(_mainUI)) yield break; // a limit notice took the HUD's place
        var parent = _mainUI.Transform.Parent;
        var panelTpl = Resources.Load<Template>(ResultPanelPath);
        AudioManager.Instance.PlaySound(SoundData.GetAudio("endgame"));
        var panel = panelTpl != null ? SceneObject.Instantiate(panelTpl, parent) : null;
        TrackView(panel);
        if (panel == null)
        {
            Log.Warning("GameUIManager: no result panel " + ResultPanelPath + "; the game-over screen stays.");
            yield break;
        }
        RemoveHud();
    }

    void RemoveHud()
    {
        if (Alive.Is(_mainUI)) SceneObject.Destroy(_mainUI.Owner);
        _mainUI = null;
        if (Alive.Is(_frenzyGenerateFruitParticleLeft)) SceneObject.Destroy(_frenzyGenerateFruitParticleLeft.Owner);
        if (Alive.Is(_frenzyGenerateFruitParticleRight)) SceneObject.Destroy(_frenzyGenerateFruitParticleRight.Owner);
    }

    /// <summary>
    /// A limit notice of the account service in place of the HUD. The game stops behind it: no
    /// further wave, the objects in the air cleared, the blade off; it is not over, so no result
    /// panel follows. Confirming the notice runs its action.
    /// </summary>
    public void ShowTips(string text, Action callBack)
    {
        var tpl = Resources.Load<Template>(TipsViewPath);
        Transform parent = Alive.Is(_mainUI) ? _mainUI.Transform.Parent : UIManager.Instance.UIRootTrans;
        var view = tpl != null ? SceneObject.Instantiate(tpl, parent) : null;
        if (view == null)
        {
            Log.Warning("GameUIManager: no notice view " + TipsViewPath + "; the notice \"" + text + "\" is not shown.");
            return;
        }
        TrackView(view);
        var notice = view.GetComponentInChildren<UITipView>(true);
        if (notice != null) notice.InitData(text, callBack);
        else Log.Warning("GameUIManager: the notice view has no UITipView");
        var canvas = view.GetComponent<Canvas>();
        if (canvas != null) canvas.SortingOrder = NoticeSortingOrder;
        StopGame();
        RemoveHud();
    }

    /// <summary>Drawing order of a notice over the game (above the HUD and its panels).</summary>
    public const int NoticeSortingOrder = 100;

    void StopGame()
    {
        var data = FruitGameData.Instance;
        if (_startRoutine != null) StopRoutine(_startRoutine);
        data.GamePause = true;
        if (!data.GameOver) FruitManager.Instance.ClearScene();
        var blade = BladeManager.Instance;
        if (blade.Trail != null) blade.Trail.emit = false;
        blade.Enabled = false;
    }

    /// <summary>A new full-screen object with its own canvas under the UI root.</summary>
    public Transform CreateSubCanvas(string tName)
    {
        var o = new SceneObject(tName) { Layer = Layers.UI };
        o.AddComponent<Canvas>();
        UIManager.Instance.AddToUIRoot(o.Transform);
        var rt = RectTransform.Of(o);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return o.Transform;
    }
}
