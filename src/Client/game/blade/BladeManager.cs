using System.Numerics;
using Engine.Assets;
using Engine.Collision;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;

/// <summary>
/// Turns the pointer into slices: while the pointer is down and moving it keeps the last nine
/// world points of the stroke, casts a line through each consecutive pair and sends "Hit"
/// (angle in degrees, speed in units per second) to every object a line crosses. It also owns
/// the visible blade, a ribbon that follows the pointer.
/// </summary>
public class BladeManager : Component
{
    /// <summary>One recorded pointer position.</summary>
    public struct PointInfo
    {
        /// <summary>World x and y.</summary>
        public Vector2 Point;
        /// <summary>Seconds since the scene was loaded.</summary>
        public float Time;
    }

    public const int MaxPoints = 9;
    const string TrailPathFormat = "Fruit/Prefabs/Blade{0}";
    const float TrailZ = -3f;
    const float MinStrokeTime = 0.00001f;

    static BladeManager _instance;

#pragma warning disable CS0169 // kept with the blade's fields; nothing uses it
    SceneObject _planeObj;
#pragma warning restore CS0169
    Template _trailPrefab;
    BladeTrailRenderer _theTrail;
    int _pointsCount;
    readonly PointInfo[] _points;

    // Hits of one cast; reused so that a stroke allocates nothing.
    // Grows when a stroke piece crosses more colliders than it holds: every one is struck.
    LineCastHit[] _hits = new LineCastHit[64];

    public BladeManager()
    {
        _points = new PointInfo[MaxPoints];
    }

    /// <summary>The scene's blade manager, found or made on first use.</summary>
    public static BladeManager Instance => SceneManagers.Get(ref _instance);

    /// <summary>Number of points held, 0 to <see cref="MaxPoints"/>.</summary>
    public int PointsCount => _pointsCount;

    /// <summary>The recorded point at an index, oldest first.</summary>
    public PointInfo GetPoint(int index) => _points[index];

    /// <summary>The ribbon of the blade, once the first stroke created it.</summary>
    public BladeTrailRenderer Trail => Alive.Is(_theTrail) ? _theTrail : null;

    /// <summary>
    /// Strength of a cut at a stroke speed (units per second): 1.3 at 30 or slower, 2.5 at 150
    /// or faster, linear between. The cut halves fly apart with it.
    /// </summary>
    public static float SlicePower(float speed)
    {
        if (float.IsNaN(speed)) speed = 0;
        return Math.Clamp(speed, 30f, 150f) * 0.01f + 1f;
    }

    protected override void OnStart()
    {
        int blade = Preferences.GetInt("blade", 0);
        var path = string.Format(TrailPathFormat, blade);
        _trailPrefab = Resources.Load<Template>(path);
        if (_trailPrefab == null)
            Log.WarningOnce("blade-trail:" + path, "BladeManager: no blade template at \"" + path + "\"; strokes slice without a trail");
    }

    protected override void OnUpdate()
    {
        if (StrokeBegins())
        {
            if (TryPointer(out var p))
            {
                var trail = EnsureTrail(p);
                if (trail != null)
                {
                    trail.Transform.Position = new Vector3(p, TrailZ);
                    trail.Init();
                    trail.emit = true;
                }
                _pointsCount = 0;
            }
        }

        if (StrokeContinues())
        {
            if (TryPointer(out var p))
            {
                var trail = EnsureTrail(p);
                if (trail != null) trail.Transform.Position = new Vector3(p, TrailZ);
                RecordPoints(p, Engine.Timing.Time.TimeSinceSceneLoad);
                CheckHit();
            }
        }
        else
        {
            var trail = Trail;
            if (trail != null) trail.emit = false;
        }
    }

    // The first touch stands for the mouse: its start is a press and while it lasts the
    // primary button counts as held, as on a device that reports touches as the mouse.
    static bool StrokeBegins()
    {
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began) return true;
        return Input.GetMouseButtonDown(0);
    }

    static bool StrokeContinues()
    {
        if (Input.TouchCount > 0)
        {
            var phase = Input.GetTouch(0).Phase;
            if (phase == TouchPhase.Moved || phase == TouchPhase.Began || phase == TouchPhase.Stationary) return true;
        }
        return Input.GetMouseButton(0);
    }

    /// <summary>The pointer in world x and y through the main camera; the first touch stands for the mouse.</summary>
    static bool TryPointer(out Vector2 world)
    {
        world = default;
        var cam = Camera.Main;
        if (cam == null)
        {
            Log.WarningOnce("blade-camera", "BladeManager: no main camera; the pointer cannot be placed in the world");
            return false;
        }
        var screen = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        if (!float.IsFinite(w.X) || !float.IsFinite(w.Y)) return false;
        world = new Vector2(w.X, w.Y);
        return true;
    }

    BladeTrailRenderer EnsureTrail(Vector2 p)
    {
        if (Alive.Is(_theTrail)) return _theTrail;
        _theTrail = null;
        if (_trailPrefab == null) return null;
        var obj = SceneObject.Instantiate(_trailPrefab, new Vector3(p, TrailZ), Quaternion.Identity, Transform);
        if (obj == null) { _trailPrefab = null; return null; }
        _theTrail = obj.GetComponentInChildren<BladeTrailRenderer>(true);
        if (_theTrail == null)
        {
            Log.WarningOnce("blade-trail-kind:" + _trailPrefab.Path,
                "BladeManager: the template \"" + _trailPrefab.Path + "\" has no blade trail; strokes slice without a trail");
            SceneObject.Destroy(obj);
            _trailPrefab = null;
        }
        return _theTrail;
    }

    /// <summary>Appends a point; when nine are held the oldest is dropped.</summary>
    public void RecordPoints(Vector2 point, float time)
    {
        if (_pointsCount < MaxPoints)
        {
            _points[_pointsCount++] = new PointInfo { Point = point, Time = time };
            return;
        }
        Array.Copy(_points, 1, _points, 0, MaxPoints - 1);
        _points[MaxPoints - 1] = new PointInfo { Point = point, Time = time };
    }

    /// <summary>Casts a line through every consecutive pair of points and sends "Hit" to what it crosses.</summary>
    public void CheckHit()
    {
        if (_pointsCount < 2) return;
        for (int i = 0; i < _pointsCount - 1; i++)
        {
            var a = _points[i];
            var b = _points[i + 1];
            int n = Physics2D.LineCastNonAlloc(b.Point, a.Point, ref _hits);
            if (n == 0) continue;
            var d = b.Point - a.Point;
            float angle = MathF.Atan2(d.Y, d.X) * 57.29578f;
            float speed = d.Length() / MathF.Max(b.Time - a.Time, MinStrokeTime);
            var arg = new Vector2(angle, speed);
            for (int k = 0; k < n; k++)
            {
                var target = _hits[k].Owner;
                _hits[k] = default;
                if (Alive.Is(target)) target.SendMessage("Hit", arg);
            }
        }
    }

    /// <summary>Diagnostic: logs the turn between the last two stroke pieces.</summary>
    public void CheckAngle()
    {
        if (_pointsCount < 3) return;
        var p0 = _points[_pointsCount - 3].Point;
        var p1 = _points[_pointsCount - 2].Point;
        var p2 = _points[_pointsCount - 1].Point;
        var d1 = SafeNormalize(p2 - p1);
        var d2 = SafeNormalize(p1 - p0);
        float cos = Vector2.Dot(d1, d2);
        float angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 57.29578f;
        Log.Info(string.Format("cos:{0},angle:{1}", cos, angle));
        if (MathF.Abs(cos) < 0.8660254f) Log.Info(string.Format("折角过小:{0}", cos));
    }

    static Vector2 SafeNormalize(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector2.Zero;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }
}
