using StbImageSharp;

namespace Desktop.Tests;

/// <summary>Screenshots are kept as test artefacts under artifacts/screenshots (or $FRUITGAME_ARTIFACTS).</summary>
public static class Artifacts
{
    public static string Folder
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("FRUITGAME_ARTIFACTS");
            var dir = !string.IsNullOrEmpty(env) ? env
                : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "artifacts", "screenshots"));
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static string PathFor(string name) => Path.Combine(Folder, name + ".png");

    public static ImageResult Load(string path)
    {
        using var f = File.OpenRead(path);
        return ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>How many distinct colours (quantised to 4 bits a channel) the image holds.</summary>
    public static int DistinctColours(ImageResult img)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < img.Data.Length; i += 4)
            set.Add((img.Data[i] >> 4) << 8 | (img.Data[i + 1] >> 4) << 4 | (img.Data[i + 2] >> 4));
        return set.Count;
    }

    /// <summary>How many pixels in the box (x0, y0 to x1, y1, from the top left) match the colour test.</summary>
    public static int Count(ImageResult img, Func<byte, byte, byte, bool> pred, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
            {
                int i = (y * img.Width + x) * 4;
                if (pred(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }

    /// <summary>A colour test on channels from 0 to 1, as <see cref="Count"/> takes it.</summary>
    public static Func<byte, byte, byte, bool> InUnits(Func<float, float, float, bool> test) => (r, g, b) => test(r / 255f, g / 255f, b / 255f);
}
