using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Core;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;

/// <summary>
/// The game root: its creation builds a game in the active scene — background, bomb flash,
/// per-game state of the mode chosen by "gameid", wave director, blade, HUD, curve holder and
/// play bounds — and it then runs the camera shakes and offers the bomb reaction its flash and
/// background pulse.
/// </summary>
public class GameManager : Component
{
    public const string BackgroundPath = "Fruit/Prefabs/Background";
    public const string BackgroundTextureFormat = "Fruit/Background/Background{0}";
    public const string FlashScreenPath = "Fruit/Animation/FlashScreen";
    public const string CurveManagerPath = "Fruit/Prefabs/CurveManager";
    const string BgScaleState = "BgScaleAnimation";
    /// <summary>Mode played when the lobby has written none (the arcade mode).</summary>
    public const int DefaultGameId = 4;

    static GameManager _instance;
    static GameManager() => World.OnReset(() => _instance = null);

    Vector4 _boundingBox;
    Vector4 _boundingBoxExtra;
    readonly List<ITransformMove> _moveList = new();
    FlashScreen _falshScreen;
    Animator _backgroundAnimator;
    int _gameId;

    public static GameManager Instance => SceneManagers.Get(ref _instance);

    /// <summary>The screen box in world units: (left, bottom, right, top).</summary>
    public Vector4 BoundingBox => _boundingBox;
    /// <summary>The clean-up box: the screen box with every component doubled.</summary>
    public Vector4 BoundingBoxExtra => _boundingBoxExtra;
    /// <summary>The mode id this game was set up with.</summary>
    public int GameId => _gameId;
    /// <summary>Why no game was started here (a damaged table), or null for a game that runs.</summary>
    public string TableProblem { get; private set; }
    /// <summary>Motions run each frame (the camera shakes).</summary>
    public int MoveCount => _moveList.Count;

    protected override void OnCreate()
    {
        _instance = this;

        var bgTemplate = Resources.Load<Template>(BackgroundPath);
        if (bgTemplate != null)
        {
            var bg = SceneObject.Instantiate(bgTemplate, new Vector3(0, 0, 900), MathEx.Euler(90, 0, 180), Transform);
            if (bg != null)
            {
                int scene = Preferences.GetInt("scene", 0);
                var renderer = bg.GetComponentInChildren<Renderer>(true);
                var texture = Resources.Load<Texture2D>(string.Format(BackgroundTextureFormat, scene));
                if (renderer != null && renderer.Material != null && texture != null) renderer.Material.MainTexture = texture;
                _backgroundAnimator = bg.GetComponentInChildren<Animator>(true);
            }
        }

        var flashTemplate = Resources.Load<Template>(FlashScreenPath);
        if (flashTemplate != null)
        {
            var flash = SceneObject.Instantiate(flashTemplate, Transform);
            _falshScreen = flash?.GetComponent<FlashScreen>();
        }

        _gameId = Preferences.GetInt("gameid", DefaultGameId);
        // No game on a damaged table: the night sky stays, with the reason in one line, and
        // nothing is thrown, counted or timed.
        TableProblem = GameTableCheck.Problem(_gameId);
        if (TableProblem != null)
        {
            Log.Error("GameManager: no game: " + TableProblem);
            Owner.AddComponent<ScreenLine>().Text = TableProblem;
            InitBoundingBox();
            return;
        }
        FruitGameData.Instance.Init(_gameId);

        FruitManager.Instance.Transform.SetParent(Transform, true);
        BladeManager.Instance.Transform.SetParent(Transform, true);
        GameUIManager.Instance.Transform.SetParent(Transform, true);

        var curves = Resources.Load<Template>(CurveManagerPath);
        if (curves != null) SceneObject.Instantiate(curves);

        InitBoundingBox();
    }

    /// <summary>The screen box from the main camera's viewport corners, and the clean-up box twice its size.</summary>
    public void InitBoundingBox()
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            Log.Warning("GameManager: no main camera; the play bounds are the reference screen");
            float hh = 3.75f, hw = hh * Screen.Width / Math.Max(1f, Screen.Height);
            _boundingBox = new Vector4(-hw, -hh, hw, hh);
        }
        else
        {
            var a = cam.ViewportToWorldPoint(new Vector3(0, 0, 0));
            var b = cam.ViewportToWorldPoint(new Vector3(1, 1, 1));
            _boundingBox = new Vector4(a.X, a.Y, b.X, b.Y);
        }
        _boundingBoxExtra = _boundingBox * 2f;
    }

    /// <summary>True when the point lies outside the clean-up box (z is ignored).</summary>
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
            var m = _moveList[i];
            m.DoMove(dt);
            if (m.IsComplete()) _moveList.RemoveAt(i);
        }
    }

    public void ShowFlashScreen(Vector3 position)
    {
        if (Alive.Is(_falshScreen)) _falshScreen.Play(position);
    }

    /// <summary>The flash in a colour (each kind of bomb flashes in its own).</summary>
    public void ShowFlashScreen(Vector3 position, Color color)
    {
        if (Alive.Is(_falshScreen)) _falshScreen.Play(position, color);
    }

    public void ScaleBackground()
    {
        if (!Alive.Is(_backgroundAnimator)) return;
        if (_backgroundAnimator.Controller?.GetState(BgScaleState)?.Clip == null)
        {
            Log.WarningOnce("bg-scale-state", "GameManager: the background has no state " + BgScaleState);
            return;
        }
        _backgroundAnimator.Play(BgScaleState);
    }
}
