using System.Globalization;
using Engine.Desktop;
using PemoClient;

namespace Bench;

/// <summary>
/// Where a window's resident memory goes: the process's resident set by kind of mapping (from
/// /proc/self/smaps), the managed heap, the textures uploaded (the driver's copies, which a software
/// rasteriser keeps in process memory, and the pixels the engine still holds beside them), the
/// glyph atlas and the font, and the sound clips made.
/// </summary>
static class MemoryCensus
{
    /// <summary>Peak resident set of this process so far, MB (VmHWM).</summary>
    public static double PeakMb() => Status("VmHWM:") / 1024.0;

    static long Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line.AsSpan(key.Length).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>Resident KB by mapping: anonymous, the C heap, the graphics driver's libraries, the runtime's files, other files.</summary>
    static Dictionary<string, long> Mappings()
    {
        var sum = new Dictionary<string, long>();
        string cur = "anonymous";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                string name = parts.Length > 5 ? parts[5].Trim() : "";
                cur = name.Length == 0 ? "anonymous" : name == "[heap]" ? "C heap (malloc)"
                    : name.Contains("LLVM") || name.Contains("dri") || name.Contains("gallium") || name.Contains("libGL") ? "graphics driver code"
                    : name.StartsWith("memfd:doublemapper") ? "JIT code"
                    : name.EndsWith(".dll") ? "managed assemblies"
                    : name.StartsWith("/") ? "other native libraries and files" : name;
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                long kb = long.Parse(line.AsSpan(4).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture);
                sum[cur] = sum.GetValueOrDefault(cur) + kb;
            }
        }
        return sum;
    }

    /// <summary>The breakdown as lines of "MB  what".</summary>
    public static string Take()
    {
        var lines = new List<string>();
        void Add(string what, double bytes) => lines.Add($"{bytes / 1048576.0,8:F1} MB  {what}");
        foreach (var kv in Mappings().OrderByDescending(x => x.Value)) if (kv.Value > 1024) Add("resident: " + kv.Key, kv.Value * 1024.0);
        var gc = GC.GetGCMemoryInfo();
        Add("managed heap in use (after the last collection)", gc.HeapSizeBytes);
        Add("managed heap committed", gc.TotalCommittedBytes);
        string[] gens = { "gen 0", "gen 1", "gen 2", "large objects", "pinned objects" };
        for (int g = 0; g < gens.Length && g < gc.GenerationInfo.Length; g++)
            Add("managed heap, " + gens[g] + " (after the last collection)", gc.GenerationInfo[g].SizeAfterBytes);
        if (Environment.GetEnvironmentVariable("BENCH_MEMORY_COLLECT") == "1")
        {
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            var after = GC.GetGCMemoryInfo();
            Add("managed heap live (after a full collection the bench asked for)", after.HeapSizeBytes);
            Add("managed heap, large objects live", after.GenerationInfo[3].SizeAfterBytes);
        }
        var (wn, wGpu, wKept) = GpuTextures.Census();
        Add($"world textures uploaded ({wn}): the driver's copies", wGpu);
        Add("world textures: their pixels kept on the managed heap", wKept);
        var (cn, cGpu, cKept) = TextureCache.Census();
        Add($"canvas textures uploaded ({cn}): the driver's copies", cGpu);
        Add("canvas textures: their pixels kept on the managed heap", cKept);
        var font = SystemFont.SharedIfOpen();
        if (font != null)
        {
            var (pages, atlasBytes, fontBytes, glyphs, outlined, sizes, used) = font.Census();
            Add($"glyph atlas, {pages} page(s) of {glyphs} glyphs and {outlined} outlines at {sizes} pixel sizes, {100.0 * used / Math.Max(1, pages * SystemFont.PageSize * SystemFont.PageSize):F0} % of their texels used: the driver's copies (and coverage not yet uploaded)",
                atlasBytes);
            Add("UI font file, mapped (resident only where read, counted among the files above)", fontBytes);
        }
        var (clips, samples) = GameSounds.Census();
        Add($"sound clips made ({clips}): 16-bit samples on the managed heap", samples);
        return string.Join("\n", lines);
    }
}
