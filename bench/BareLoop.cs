using System.Numerics;
using Engine.Core;

namespace Bench;

/// <summary>
/// The floor under the game's logic at a held population: a bare loop over arrays doing the flight
/// maths of every object the game does (the launch draw of a normal path, the flight clock, the
/// "Parobola" height curve, the spin of the visual child, the root and child transforms, the blade's
/// stroke pieces tested against every object's circle, a relaunch on landing or on a hit), with no
/// scene graph, components, pools, effects, score or HUD. The game's logic row divided by this
/// row says what the engine and the game add around the same arithmetic.
/// </summary>
static class BareLoop
{
    const float Dt = 1f / 60f, O = 3.75f, Radius = 0.65f;
    const int StrokePoints = 9; // the blade keeps its last nine points

    public static FrameStats Run(int n, int warm = 600, int frames = 1800)
    {
        var curve = GameArt.ParabolaCurve();
        var rnd = new Random(1000 + n);
        var offset = new Vector3[n];
        var size = new Vector3[n];
        var elapsed = new float[n];
        var speed = new float[n];
        var spin = new Vector3[n];
        var childRot = new Quaternion[n];
        var rootWorld = new Matrix4x4[n];
        var childWorld = new Matrix4x4[n];
        var stroke = new Vector2[StrokePoints];
        var childLocal = Matrix4x4.CreateScale(1.2f);
        int hits = 0;

        void Launch(int i)
        {
            float x = O * rnd.NextSingle() * (rnd.Next(100) < 50 ? 1f : -1f) * 1.5f;
            float y = -(O + 0.8f + 0.2f * rnd.NextSingle());
            offset[i] = new Vector3(x, y, (i % 100) * 5);
            size[i] = new Vector3(-x * (0.5f + 1.5f * rnd.NextSingle()), O * (1.3f + 0.8f * rnd.NextSingle()), 0);
            speed[i] = 0.4f;
            elapsed[i] = 0;
            var axis = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) + new Vector3(1e-4f));
            spin[i] = axis * (1f + 2f * rnd.NextSingle());
            childRot[i] = MathEx.Euler(new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()) * 360f);
        }

        void Frame(int f)
        {
            // The blade: a sweep across the screen, its stroke pieces from the last nine points.
            float t = f * Dt;
            Array.Copy(stroke, 1, stroke, 0, StrokePoints - 1);
            stroke[^1] = new Vector2(MathF.Sin(t * 2.3f) * 6f, MathF.Cos(t * 1.7f) * 3f);
            for (int i = 0; i < n; i++)
            {
                elapsed[i] += Dt / 1f * speed[i];
                float h = curve.Evaluate(elapsed[i]);
                var pos = offset[i] + new Vector3(elapsed[i] * size[i].X, h * size[i].Y, 0);
                childRot[i] *= MathEx.Euler(spin[i]);
                rootWorld[i] = Matrix4x4.CreateScale(1f) * Matrix4x4.CreateFromQuaternion(Quaternion.Identity) * Matrix4x4.CreateTranslation(pos);
                childWorld[i] = childLocal * Matrix4x4.CreateFromQuaternion(childRot[i]) * rootWorld[i];
                var c = new Vector2(rootWorld[i].M41, rootWorld[i].M42);
                bool hit = false;
                for (int s = 0; s + 1 < StrokePoints && !hit; s++) hit = SegmentHitsCircle(stroke[s + 1], stroke[s], c, Radius);
                if (hit) hits++;
                if (hit || elapsed[i] >= 1f) Launch(i);
            }
        }

        for (int i = 0; i < n; i++) { Launch(i); elapsed[i] = rnd.NextSingle(); }
        for (int f = 0; f < warm; f++) Frame(f);
        var stats = new FrameStats();
        stats.StartRun();
        for (int f = warm; f < warm + frames; f++)
        {
            stats.Begin();
            Frame(f);
            stats.End();
        }
        if (hits < 0) Console.Error.WriteLine(hits); // keeps the results alive
        return stats;
    }

    static bool SegmentHitsCircle(Vector2 a, Vector2 b, Vector2 c, float r)
    {
        var d = b - a;
        float len2 = d.LengthSquared();
        float k = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(c - a, d) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(a + d * k, c) <= r * r;
    }
}
