using System.Numerics;

namespace Engine.Core;

/// <summary>
/// The one injectable random source. Integer draws are half-open [a, b) (a when b equals a),
/// float draws closed [a, b]. Tests call <see cref="Seed"/>.
/// </summary>
public static class Rng
{
    static Random sRandom = new();

    public static void Seed(int seed) => sRandom = new Random(seed);
    public static void Use(Random random) => sRandom = random ?? new Random();

    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return sRandom.Next(minInclusive, maxExclusive);
    }

    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // Closed range: draw on 2^24 steps inclusive of both ends.
        int step = sRandom.Next(0, (1 << 24) + 1);
        return min + (max - min) * (step / (float)(1 << 24));
    }

    public static float Value => Range(0f, 1f);

    public static Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            float l = v.LengthSquared();
            if (l > 1e-6f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    public static Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
