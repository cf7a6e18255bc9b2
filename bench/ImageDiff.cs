using Raylib_cs;

namespace Bench;

/// <summary>
/// Compares two screenshots of the same moment: the share of pixels that differ by more than a
/// small step in any channel, the mean difference, and a picture of where they differ.
/// </summary>
public static class ImageDiff
{
    public static unsafe int Run(string a, string b, string diffPath)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var ia = Raylib.LoadImage(a); var ib = Raylib.LoadImage(b);
        if (ia.Width != ib.Width || ia.Height != ib.Height || ia.Width == 0) { Console.Error.WriteLine("images differ in size or did not load"); return 1; }
        Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
        int n = ia.Width * ia.Height, changed = 0; long sum = 0;
        byte* pa = (byte*)ia.Data, pb = (byte*)ib.Data;
        var diff = Raylib.GenImageColor(ia.Width, ia.Height, Color.Black);
        byte* pd = (byte*)diff.Data;
        for (int i = 0; i < n; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]));
            sum += d;
            if (d > 8) changed++;
            byte v = (byte)Math.Min(255, d * 4);
            pd[i * 4] = v; pd[i * 4 + 1] = v; pd[i * 4 + 2] = v; pd[i * 4 + 3] = 255;
        }
        if (diffPath != null) Raylib.ExportImage(diff, diffPath);
        Console.WriteLine($"{100.0 * changed / n:F2}% of pixels differ by more than 8 of 255 in a channel; mean difference {sum / (double)n:F2} of 255");
        Raylib.UnloadImage(ia); Raylib.UnloadImage(ib); Raylib.UnloadImage(diff);
        return 0;
    }

    /// <summary>A smaller copy of a screenshot for the results page.</summary>
    public static int Thumbnail(string from, string to, int width)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(from);
        if (img.Width == 0) { Console.Error.WriteLine("cannot read " + from); return 1; }
        Raylib.ImageResize(ref img, width, img.Height * width / img.Width);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(img, to);
        Raylib.UnloadImage(img);
        return ok ? 0 : 1;
    }
}
