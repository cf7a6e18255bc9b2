using System.Numerics;
using Engine.Core;
using Engine.Rendering;

/// <summary>A launch path: a start point and an arc size drawn once at launch (the paths are values: a launch keeps nothing of them).</summary>
public interface IWayPath
{
    Vector3 GetPosition();
    Vector3 GetSizeScale();
}

/// <summary>Launch geometry shared by the paths: the camera's half height and the depth counter.</summary>
static class WayPathMath
{
    /// <summary>Orthographic size of the main camera (3.75 when there is none).</summary>
    public static float O
    {
        get
        {
            var cam = Camera.Main;
            return cam != null && cam.Orthographic ? cam.OrthographicSize : 3.75f;
        }
    }

    /// <summary>+1 when a draw from 0 to 99 is below 50, else -1.</summary>
    public static float Side() => Rng.Range(0, 100) < 50 ? 1f : -1f;

    /// <summary>The next depth in steps of 5, wrapping every 100 launches.</summary>
    public static float NextDepth()
    {
        float d = (NormalWayPath.Number % 100) * 5;
        NormalWayPath.Number++;
        return d;
    }
}

/// <summary>Starts below the screen within 1.5 half-heights of the centre and crosses towards the other side.</summary>
public readonly struct NormalWayPath : IWayPath
{
    /// <summary>Depth counter shared by the normal, great-wave and frenzy paths; runs on across games.</summary>
    public static int Number;
    readonly Vector3 _position, _size;

    public NormalWayPath()
    {
        float o = WayPathMath.O;
        float x = o * Rng.Range(0f, 1f) * WayPathMath.Side() * 1.5f;
        float y = -(o + Rng.Range(0.8f, 1f));
        _position = new Vector3(x, y, WayPathMath.NextDepth());
        _size = new Vector3(-x * Rng.Range(0.5f, 2f), o * Rng.Range(1.3f, 2.1f), 0);
    }

    public Vector3 GetPosition() => _position;
    public Vector3 GetSizeScale() => _size;
}

/// <summary>Great wave: rises straight up from below the screen.</summary>
public readonly struct GreateWayPath : IWayPath
{
    readonly Vector3 _position, _size;

    public GreateWayPath()
    {
        float o = WayPathMath.O;
        float x = o * Rng.Range(0f, 1f) * WayPathMath.Side();
        float y = -(o + Rng.Range(0.8f, 1f));
        _position = new Vector3(x, y, WayPathMath.NextDepth());
        _size = new Vector3(0, o * Rng.Range(1.4f, 2f), 0);
    }

    public Vector3 GetPosition() => _position;
    public Vector3 GetSizeScale() => _size;
}

/// <summary>Frenzy: starts far outside the screen, right and left in turn, and sweeps across.</summary>
public readonly struct FrenzyWayPath : IWayPath
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    static int count;
#pragma warning restore IDE1006
    readonly Vector3 _position, _size;

    public FrenzyWayPath()
    {
        float o = WayPathMath.O;
        int c = count++;
        float b = c % 2 == 0 ? o : -o;
        float r = Rng.Range(5f, 5.5f);
        _position = new Vector3((r - 1) * b, -0.5f - o, WayPathMath.NextDepth());
        _size = new Vector3(-r * b, o * Rng.Range(1f, 1.6f), 0);
    }

    public Vector3 GetPosition() => _position;
    public Vector3 GetSizeScale() => _size;
}

/// <summary>Drop: enters from above the screen and drifts slightly towards the centre as it falls.</summary>
public readonly struct DropWayPath : IWayPath
{
    readonly Vector3 _position, _size;

    public DropWayPath()
    {
        float o = WayPathMath.O;
        float x = o * Rng.Range(0f, 1f) * WayPathMath.Side() * 1.1f;
        float y = o + Rng.Range(0.8f, 1f);
        _position = new Vector3(x, y, Rng.Range(0f, 9f));
        _size = new Vector3(-x * Rng.Range(0f, 0.2f), 1.6f, 0);
    }

    public Vector3 GetPosition() => _position;
    public Vector3 GetSizeScale() => _size;
}
