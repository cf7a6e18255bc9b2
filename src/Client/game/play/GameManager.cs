using System.Numerics;
using Engine;

/// <summary>Game-mode logic slots; nothing in the game creates an implementation.</summary>
public interface IGameTypeLogic
{
    void Init();
    void FruitDrop();
    void FruitHit();
    void ScoreChange();
}

/// <summary>
/// The game root: its creation builds a game in the active scene (background, flash, per-game
/// state, wave director, blade, HUD, curve holder, play bounds); each frame it runs its motion
/// list (the camera shakes).
/// </summary>
public class GameManager : Component
{
    public const string BackgroundTextureFormat = "Fruit/Background/Background{0}";

    SceneObject _backGround;
    float _passTime;
    /// <summary>The screen box in world units: (left x, bottom y, right x, top y).</summary>
    Vector4 _boundingBox;
    /// <summary>The clean-up box: the screen box with every component doubled.</summary>
    Vector4 _boundingBoxExtra;
    readonly List<ITransformMove> _moveList = new();
    FlashScreen _falshScreen;
    static GameManager _instance;
    SceneObject _console;
    Animator _backgroundAnimator;
    int _gameId;
    IGameTypeLogic _gameTypeLogic;

    static GameManager() => World.OnReset(() => _instance = null);

    public static GameManager Instance
    {
        get
        {
            if (Alive.Is(_instance)) return _instance;
            _instance = SceneObject.FindObjectOfType<GameManager>();
            if (_instance == null) _instance = new SceneObject(nameof(GameManager)).AddComponent<GameManager>();
            return _instance;
        }
    }

    public Vector4 BoundingBox => _boundingBox;
    public Vector4 BoundingBoxExtra => _boundingBoxExtra;
    public int GameId => _gameId;
    internal int MoveCount => _moveList.Count;

    protected override void OnCreate()
    {
        _instance = this;
        GameArt.EnsureRegistered();
        // 1. Background, textured by the scene chosen in the warehouse.
        var bg = SceneObject.Instantiate(Resources.Load<Template>(GameArt.BackgroundPath), new Vector3(0, 0, 900), MathEx.Euler(90, 0, 180), Transform);
        if (bg != null)
        {
            var renderer = bg.GetComponentInChildren<Renderer>(true);
            var tex = Resources.Load<Texture2D>(string.Format(BackgroundTextureFormat, Preferences.GetInt("scene", 0)));
            if (renderer != null && renderer.Material != null) renderer.Material.MainTexture = tex;
            _backgroundAnimator = bg.GetComponentInChildren<Animator>(true);
        }
        // 2. Flash.
        var flash = SceneObject.Instantiate(Resources.Load<Template>(GameArt.FlashPath), Transform);
        _falshScreen = flash?.GetComponent<FlashScreen>();
        // 3. Mode of play.
        _gameId = Preferences.GetInt("gameid", 4);
        // 4. Wave director.
        FruitManager.Instance.Transform.SetParent(Transform);
        // 7. Curve holder at the top level; it registers itself.
        SceneObject.Instantiate(Resources.Load<Template>(GameArt.CurveManagerPath));
        // 8. Play bounds.
        InitBoundingBox();
    }

    public void InitBoundingBox()
    {
        var cam = Camera.Main;
        if (cam == null) { Log.Warning("GameManager: no main camera for the play bounds"); return; }
        var a = cam.ViewportToWorldPoint(new Vector3(0, 0, 0));
        var b = cam.ViewportToWorldPoint(new Vector3(1, 1, 1));
        _boundingBox = new Vector4(a.X, a.Y, b.X, b.Y);
        _boundingBoxExtra = _boundingBox * 2;
    }

    /// <summary>True outside the clean-up box (z ignored).</summary>
    public bool IsPositionOutOfBoundingBox(Vector3 pos)
        => pos.X < _boundingBoxExtra.X || pos.X > _boundingBoxExtra.Z || pos.Y < _boundingBoxExtra.Y || pos.Y > _boundingBoxExtra.W;

    public void AddTransformMove(ITransformMove move)
    {
        if (move != null) _moveList.Add(move);
    }

    protected override void OnUpdate()
    {
        if (_moveList.Count == 0) return;
        float dt = Time.DeltaTime;
        for (int i = _moveList.Count - 1; i >= 0; i--)
        {
            if (i >= _moveList.Count) continue;
            var m = _moveList[i];
            m.DoMove(dt);
            if (m.IsComplete()) _moveList.RemoveAt(i);
        }
    }

    public void ShowFlashScreen(Vector3 position)
    {
        if (Alive.Is(_falshScreen)) _falshScreen.Play(position);
    }

    public void ScaleBackground()
    {
        if (Alive.Is(_backgroundAnimator)) _backgroundAnimator.Play("BgScaleAnimation");
    }
}
