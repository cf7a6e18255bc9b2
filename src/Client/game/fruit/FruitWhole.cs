using System.Collections.Generic;
using System.Numerics;
using Engine.Audio;
using Engine.Collision;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

/// <summary>
/// A thrown object in the air (fruit, bomb, special banana, mine, lucky bag): it flies and spins
/// by its motions, reacts to the blade's "Hit" by its row's hit type, and may cost a life when
/// its flight ends unsliced. Child 0 of the object is its visual, which spins and pulses.
/// </summary>
public class FruitWhole : Component
{
    static readonly Vector3 _shakeOffset = new(0.2f, -0.12f, 0f);

    EFruitType _fruitType;
    protected CircleCollider2D FruitCollider;
    FruitInfo _fruitInfo;
    readonly List<ITransformMove> _movementList = new();
    // The motions are this object's own and set afresh at each launch: a reused object moves on
    // the same instances, which nothing else keeps.
    ParabolaMove _arc;
    DropMove _drop;
    RotateMove _spin;
    ScaleMove _pulse;
    Transform _childTransform;
    Transform _halfFruitParent;
    int _moveSoundId = -1;
    bool _ended;

    // Reused when particle systems are handed on at the end of a life.
    static readonly List<ParticleSystem> _particles = new();

    public EFruitType FruitType => _fruitType;
    public FruitInfo Info => _fruitInfo;
    public CircleCollider2D Collider => FruitCollider;
    /// <summary>The motions; the first one is the flight (or a placed object's spin).</summary>
    public IReadOnlyList<ITransformMove> Movements => _movementList;

    /// <summary>
    /// Still in play: not struck down, ended or cleared. A launched object that left play lives on
    /// in its pool (and may come back as a later launch), so this, not being alive, tells.
    /// </summary>
    public bool InPlay => Alive.Is(this) && !_ended && !Owner.IsDestroyPending && Owner.ActiveInHierarchy;

    FruitTypeTableItem Row => _fruitInfo?.FruitTypeTableItem;

    /// <summary>Switches the collider back on.</summary>
    public virtual void ResetFruit()
    {
        if (FruitCollider != null) FruitCollider.Enabled = true;
    }

    /// <summary>Set-up of a launched object on a path.</summary>
    public void Init(Transform halfFruitParent, EFruitType fruitTYpe, FruitInfo fruitInfo, EFruitPath fruitPath, float speedup)
    {
        SetUp(halfFruitParent, fruitTYpe, fruitInfo);
        var row = Row;
        bool special = IsSpecialBanana(row);
        if (special) fruitPath = Rng.Range(0, 100) < 50 ? EFruitPath.Frenzy : EFruitPath.Drop;
        TurnVisual();
        _movementList.Add(GetWayPath(fruitPath, speedup));
        _movementList.Add(Spin(Rng.OnUnitSphere() * Rng.Range(1f, row?.Rotate ?? 1f), 2f, row));
        if (special) FruitManager.Instance.AddBananaStarPartical(Transform);
        if (row != null && row.HitType == EFruitHitType.OneHit) _movementList.Add(Pulse());
        if (row != null && !string.IsNullOrEmpty(row.MoveSound))
            _moveSoundId = AudioManager.Instance.PlaySoundLoop(SoundData.GetAudio(row.MoveSound));
    }

    /// <summary>Set-up of an object placed in a formation or minefield template, whose animation moves it.</summary>
    public void Init(Transform halfFruitParent, EFruitType fruitTYpe, FruitInfo fruitInfo)
    {
        SetUp(halfFruitParent, fruitTYpe, fruitInfo);
        TurnVisual();
        var row = Row;
        _movementList.Add(Spin(Rng.OnUnitSphere() * Rng.Range(1f, row?.Rotate ?? 1f), 100f, row));
        if (row != null && row.HitType == EFruitHitType.OneHit) _movementList.Add(Pulse());
    }

    RotateMove Spin(Vector3 rotate, float duration, FruitTypeTableItem row)
        => _spin != null ? _spin.Set(_childTransform, rotate, duration, 1f, row?.FiexedAxis ?? 0)
                         : _spin = new RotateMove(_childTransform, rotate, duration, 1f, row?.FiexedAxis ?? 0);

    ScaleMove Pulse() => _pulse != null ? _pulse.Set(_childTransform, _pulseSize) : _pulse = new ScaleMove(_childTransform, _pulseSize);
    static readonly Vector3 _pulseSize = new(2f, 2f, 2f);

    ParabolaMove Arc(float scaleTime, Vector3 offSet, Vector3 size)
        => _arc != null ? _arc.Set(Transform, 1f, scaleTime, offSet, size) : _arc = new ParabolaMove(Transform, 1f, scaleTime, offSet, size);

    void SetUp(Transform halfFruitParent, EFruitType type, FruitInfo info)
    {
        // A reused object starts as a new one would.
        _movementList.Clear();
        _moveSoundId = -1;
        _ended = false;
        _fruitInfo = info;
        _fruitType = type;
        _halfFruitParent = halfFruitParent;
        FruitCollider = GetComponent<CircleCollider2D>() ?? AddComponent<CircleCollider2D>();
        FruitCollider.Radius = info?.FruitTypeTableItem?.ColliderRadius ?? 0.5f;
        FruitCollider.Enabled = true;
        _childTransform = Transform.GetChild(0);
        if (_childTransform == null)
        {
            Log.WarningOnce("fruit-no-visual:" + type, Name + " has no visual child; the object itself spins.");
            _childTransform = Transform;
        }
    }

    void TurnVisual() => _childTransform.Rotate(Rng.OnUnitSphere() * 360f);

    static bool IsSpecialBanana(FruitTypeTableItem row)
        => row != null && row.HitType is EFruitHitType.Double or EFruitHitType.Froze or EFruitHitType.Frenzy;

    /// <summary>The path's flight motion; the object is put at the path's start.</summary>
    public ITransformMove GetWayPath(EFruitPath fruitPath, float speedup)
    {
        float speed = Row?.Speed ?? 1f;
        ITransformMove move;
        Vector3 start;
        switch (fruitPath)
        {
            case EFruitPath.Drop:
                var drop = new DropWayPath();
                start = drop.GetPosition();
                move = _drop != null ? _drop.Set(Transform, 1f, -9f, 0.4f, -0.5f, start, drop.GetSizeScale())
                                     : _drop = new DropMove(Transform, 1f, -9f, 0.4f, -0.5f, start, drop.GetSizeScale());
                break;
            case EFruitPath.Frenzy:
                var sweep = new FrenzyWayPath();
                start = sweep.GetPosition();
                var frenzy = Arc(speed * speedup, start, sweep.GetSizeScale());
                frenzy.SetEelapsed(0.1f);
                move = frenzy;
                break;
            case EFruitPath.GreateWave:
                var rise = new GreateWayPath();
                start = rise.GetPosition();
                move = Arc(speed * speedup, start, rise.GetSizeScale());
                break;
            default:
                var normal = new NormalWayPath();
                start = normal.GetPosition();
                move = Arc(speed * speedup, start, normal.GetSizeScale());
                break;
        }
        Transform.Position = start;
        return move;
    }

    protected override void OnUpdate()
    {
        // Struck, cleared or ended earlier in this frame: it is gone at the end of the frame.
        if (_ended || Owner.IsDestroyPending) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < _movementList.Count; i++) _movementList[i].DoMove(dt);
        if (_movementList.Count > 0 && _movementList[0].IsComplete())
        {
            _ended = true;
            HandOnParticles(Owner, Transform.Parent);
            AudioManager.Instance.StopSound(_moveSoundId, 0f);
            Drop();
            Remove();
        }
    }

    /// <summary>
    /// Takes the object out of play at the end of the frame: a launched one goes back to its pool,
    /// a placed one is destroyed. Until then it can still be struck, as a doomed object can.
    /// </summary>
    public void Remove()
    {
        _ended = true;
        ThrownPool.Instance.Release(Owner);
    }

    /// <summary>The unsliced end: one life when the mode counts lives and the row says so.</summary>
    public void Drop()
    {
        var mode = FruitGameData.Instance.GameMode;
        if (mode != null && mode.FruitLife > 0 && Row != null && Row.DropType == EFruitDropType.ReduceLife)
            GameUIManager.Instance.ReduceLife();
    }

    /// <summary>Removes the object when it is outside the clean-up box.</summary>
    public void AutoDestroy()
    {
        if (!GameManager.Instance.IsPositionOutOfBoundingBox(Transform.Position)) return;
        AudioManager.Instance.StopSound(_moveSoundId, 0f);
        Remove();
    }

    /// <summary>The blade's "Hit": x the stroke angle in degrees, y the stroke speed.</summary>
    public void Hit(Vector2 argument)
    {
        if (FruitCollider != null) FruitCollider.Enabled = false;
        var row = Row;
        if (row == null) return;
        float degree = argument.X, speed = argument.Y;
        switch (row.HitType)
        {
            case EFruitHitType.OneHit:
                HitFruit(degree, speed, Rng.Range(0, 100) < 5);
                break;
            case EFruitHitType.MultipleHit:
                break;
            case EFruitHitType.ReduceLife:
            case EFruitHitType.ReduceScore:
            case EFruitHitType.GameOver:
                HitBomb();
                break;
            case EFruitHitType.Double:
                HitFruit(degree, speed, false);
                GameUIManager.Instance.ShowDoubleScore(true);
                break;
            case EFruitHitType.Froze:
                HitFruit(degree, speed, false);
                FruitManager.Instance.ShowFroze(true);
                break;
            case EFruitHitType.Frenzy:
                HitFruit(degree, speed, false);
                FruitManager.Instance.AddFrenzyWave();
                break;
            case EFruitHitType.MineFieldEnergy:
                HitBomb();
                MinefieldManager.Instance.IncreaseMineCount();
                break;
            case EFruitHitType.Mine:
                HitBomb();
                MinefieldManager.Instance.HitMine();
                break;
        }
        if (!string.IsNullOrEmpty(row.HitSound))
            AudioManager.Instance.PlaySound(SoundData.GetAudio(row.HitSound));
    }

    /// <summary>Splits the object, reports the slice to the score keeper, shows the effects and removes the object.</summary>
    public void HitFruit(float degree, float speed, bool isCritical)
    {
        var scale = Transform.LocalScale * _childTransform.LocalScale;
        Split(degree, speed, scale, isCritical);
        var position = Transform.Position;
        ScoreManager.Instance.HitFruit(position, Row?.Score ?? 0);
        FruitManager.Instance.ShowAllEffect(_fruitType, position, scale, degree, isCritical);
        AudioManager.Instance.StopSound(_moveSoundId, 0f);
        Remove();
    }

    /// <summary>The bomb reaction: shake, flash, screen clear, points, double score and freeze end, maybe game over.</summary>
    public void HitBomb()
    {
        var row = Row;
        var position = Transform.Position;
        var cam = Camera.Main;
        if (cam != null) GameManager.Instance.AddTransformMove(new ShakeMove(cam.Transform, 6, _shakeOffset, 1.2f));
        // The flash, the explosion and its stain in the colour of the kind that went off.
        GameManager.Instance.ShowFlashScreen(position, FruitManager.Instance.ShowBombBlast(_fruitType, position));
        GameManager.Instance.ScaleBackground();
        FruitManager.Instance.ClearScene();
        int score = row?.Score ?? 0;
        GameUIManager.Instance.AddScore(score);
        GameUIManager.Instance.ShowDoubleScore(false);
        FruitManager.Instance.ShowFroze(false);
        GameUIManager.Instance.ShowSubSocre(score, position);
        var mode = FruitGameData.Instance.GameMode;
        if ((mode != null && mode.GameType == EGameType.Classic) || (row != null && row.HitType == EFruitHitType.GameOver))
            GameUIManager.Instance.GameOver(1.5f);
    }

    /// <summary>Cuts the object into its two piece templates along the stroke.</summary>
    public void Split(float degree, float speed, Vector3 scale, bool isCritical)
    {
        var pieces = _fruitInfo?.FruitPieces;
        if (pieces == null || pieces.Length < 2) return;
        if (pieces[0] == null || pieces[1] == null)
        {
            // Logged once when the catalogue was built; the object is scored without halves.
            return;
        }
        float e = Transform.EulerAngles.Z;
        float a = degree - e - 90f;
        if (a < -180f) a += 360f;
        a = MathF.Abs(a);
        bool acute = a <= 90f;
        var q = MathEx.Euler(0f, 0f, acute ? degree - 90f : degree + 90f);

        var half1 = MakePiece(pieces[0]);
        var half2 = MakePiece(pieces[1]);
        if (half1 == null || half2 == null) return;
        if (isCritical) SplitCritical(half1, half2, q, scale, acute);
        else SplitNormal(half1, half2, q, scale, acute, speed);
    }

    FruitPiece MakePiece(Template template)
    {
        var o = ThrownPool.Instance.Take(template, _halfFruitParent, out bool reused);
        if (o == null) return null;
        return reused ? o.GetComponent<FruitPiece>() ?? o.AddComponent<FruitPiece>() : o.AddComponent<FruitPiece>();
    }

    public void SplitNormal(FruitPiece halfFruit1, FruitPiece halfFruit2, Quaternion quaternion, Vector3 scale, bool isAcuteAngle, float speed)
    {
        float power = BladeManager.SlicePower(speed);
        float bladeDir = isAcuteAngle ? 1f : -1f;
        var at = _childTransform.Position;
        halfFruit1.Init(at, quaternion, scale, bladeDir, 1f, power);
        halfFruit2.Init(at, quaternion, scale, bladeDir, -1f, power);
    }

    public void SplitCritical(FruitPiece halfFruit1, FruitPiece halfFruit2, Quaternion quaternion, Vector3 scale, bool isAcuteAngle)
    {
        float bladeDir = isAcuteAngle ? 1f : -1f;
        var at = _childTransform.Position;
        halfFruit1.InitCritical(at, quaternion, scale, bladeDir, 1f);
        halfFruit2.InitCritical(at, quaternion, scale, bladeDir, -1f);
    }

    /// <summary>
    /// Hands every particle system below <paramref name="owner"/> to <paramref name="parent"/> so its
    /// particles finish (a pooled effect among them goes back to its pool once they have).
    /// </summary>
    internal static void HandOnParticles(SceneObject owner, Transform parent)
    {
        _particles.Clear();
        owner.GetComponentsInChildren(true, _particles);
        for (int i = 0; i < _particles.Count; i++)
        {
            var ps = _particles[i];
            if (ps.Owner == owner || ThrownPool.HandOn(ps, owner, parent)) continue;
            ps.DetachAndFinish(parent);
        }
        _particles.Clear();
    }
}
