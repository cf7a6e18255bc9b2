using System.Numerics;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;

namespace ScenarioKit;

/// <summary>
/// A scripted player: each stroke picks a live thrown object on screen and drags the pointer
/// straight through it (screen pixels through the main camera), avoiding the bombs it is told to
/// avoid. Call <see cref="Step"/> once before each frame's game step.
/// </summary>
public sealed class AutoBlade
{
    /// <summary>Pointer positions of one stroke (the press, then moves); the release follows.</summary>
    public const int StrokeFrames = 5;
    /// <summary>Half the stroke length in screen pixels.</summary>
    public float Reach = 170f;
    /// <summary>Frames the pointer stays up between strokes.</summary>
    public int Rest = 1;
    /// <summary>Which objects to slice (default: everything but bombs and mines).</summary>
    public Func<FruitWhole, bool> Wants = IsFruit;
    /// <summary>When false the blade stays up (a player who stops).</summary>
    public bool Enabled = true;

    readonly ScriptedInput mInput;
    readonly List<FruitWhole> mLive = new();
    readonly List<FruitWhole> mAll = new();
    FruitWhole mTarget;
    // A launch's own name: a pooled instance flies again under a new one. A numbered name is
    // compared by its number, so the player does not make the game write the name out.
    int mTargetNumber;
    string mTargetName;
    Vector2 mDir, mCentre;
    int mFrame = -1, mRest;
    public int Strokes { get; private set; }
    /// <summary>The pointer position of the stroke under way (1 the press), or -1 between strokes.</summary>
    public int StrokeFrame => mFrame;
    public FruitWhole LastTarget { get; private set; }

    public AutoBlade(ScriptedInput input) { mInput = input; }

    public static bool IsBomb(FruitWhole f)
    {
        var t = f.Info?.FruitTypeTableItem?.HitType;
        return t is EFruitHitType.ReduceLife or EFruitHitType.ReduceScore or EFruitHitType.GameOver
            or EFruitHitType.MineFieldEnergy or EFruitHitType.Mine;
    }

    public static bool IsFruit(FruitWhole f) => !IsBomb(f);

    static bool Live(FruitWhole f) => f.InPlay && f.Collider != null && f.Collider.Enabled;

    /// <summary>The live objects (all thrown, or only wanted ones).</summary>
    public List<FruitWhole> Scan()
    {
        mLive.Clear();
        // Into a list kept between strokes: the bench counts this player's garbage with the game's.
        SceneObject.FindObjectsOfType(mAll);
        foreach (var f in mAll) if (Live(f)) mLive.Add(f);
        mAll.Clear();
        return mLive;
    }

    static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    bool OnScreen(Vector2 s, float margin)
        => s.X > margin && s.X < Screen.Width - margin && s.Y > margin && s.Y < Screen.Height - margin;

    /// <summary>Moves the scripted pointer for the coming frame.</summary>
    public void Step()
    {
        if (Camera.Main == null) return;
        if (mFrame >= 0)
        {
            if (mFrame >= StrokeFrames)
            {
                mInput.MouseHeld = false;
                mFrame = -1;
                mRest = Rest;
                return;
            }
            // Aim along the chosen line through where the object is now.
            // Once the object is cut the stroke carries on through where it was (its instance
            // may already be back in its pool, or flying again as a later launch).
            if (mTarget != null && (!mTarget.InPlay || !SameLaunch(mTarget))) mTarget = null;
            if (mTarget != null) mCentre = ScreenOf(mTarget.Transform.Position);
            var c = mCentre;
            float t = -1f + 2f * mFrame / (StrokeFrames - 1);
            mInput.MousePosition = c + mDir * (Reach * t);
            mInput.MouseHeld = true;
            mFrame++;
            return;
        }
        mInput.MouseHeld = false;
        if (!Enabled || mRest-- > 0) return;
        PickTarget();
    }

    void PickTarget()
    {
        var live = Scan();
        FruitWhole best = null;
        float bestY = float.MaxValue;
        for (int i = 0; i < live.Count; i++)
        {
            var f = live[i];
            if (!Wants(f)) continue;
            var s = ScreenOf(f.Transform.Position);
            if (!OnScreen(s, 60f)) continue;
            // The lowest first: it is the next to fall away.
            if (s.Y < bestY) { bestY = s.Y; best = f; }
        }
        if (best == null) return;
        var c = ScreenOf(best.Transform.Position);
        // Twelve stroke directions, starting from a different one each stroke.
        for (int d = 0; d < 12; d++)
        {
            float a = MathF.PI * (((d * 5 + Strokes) % 12) / 12f + 0.02f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (Clear(live, best, c, dir)) { Begin(best, dir); return; }
        }
    }

    /// <summary>True when the stroke line keeps off every object not wanted.</summary>
    bool Clear(List<FruitWhole> live, FruitWhole target, Vector2 c, Vector2 dir)
    {
        var a = c - dir * (Reach * 1.2f);
        var b = c + dir * (Reach * 1.2f);
        for (int i = 0; i < live.Count; i++)
        {
            var f = live[i];
            if (f == target || Wants(f)) continue;
            var p = ScreenOf(f.Transform.Position);
            float r = 100f * (f.Collider?.Radius ?? 0.5f) * MathF.Max(f.Transform.LossyScaleMax(), 1f) + 50f;
            if (DistanceToSegment(p, a, b) < r) return false;
        }
        return true;
    }

    void Begin(FruitWhole target, Vector2 dir)
    {
        mTarget = target;
        mTargetNumber = target.Owner.NameNumber;
        mTargetName = mTargetNumber < 0 ? target.Name : null;
        LastTarget = target;
        mDir = dir;
        Strokes++;
        var c = ScreenOf(target.Transform.Position);
        mCentre = c;
        mInput.MousePosition = c - dir * Reach;
        mInput.MouseHeld = true;
        mFrame = 1;
    }

    bool SameLaunch(FruitWhole f)
        => f.Owner.NameNumber == mTargetNumber && (mTargetNumber >= 0 || f.Name == mTargetName);

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}

static class TransformScale
{
    public static float LossyScaleMax(this Transform t)
    {
        var s = t.LocalScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}
