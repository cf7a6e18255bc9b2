using System.Runtime.CompilerServices;
using Engine.Assets;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>GPU copies of engine textures, re-uploaded when a texture's version changes.</summary>
internal static class TextureCache
{
    sealed class Entry { public Raylib_cs.Texture2D Tex; public int Version; public WeakReference<Engine.Assets.Texture2D> Owner; }
    static readonly ConditionalWeakTable<Engine.Assets.Texture2D, Entry> sEntries = new();
    static readonly List<Entry> sAll = new();

    /// <summary>The GPU texture id of an engine texture; 0 when it cannot be uploaded.</summary>
    public static unsafe uint Get(Engine.Assets.Texture2D t)
    {
        if (t == null || t.Pixels == null || t.Width <= 0 || t.Height <= 0) return 0;
        if (sEntries.TryGetValue(t, out var e) && e.Version == t.Version) return e.Tex.Id;
        if (e != null && e.Tex.Width == t.Width && e.Tex.Height == t.Height)
        {
            fixed (byte* p = t.Pixels) Raylib.UpdateTexture(e.Tex, p);
            e.Version = t.Version;
            return e.Tex.Id;
        }
        if (e != null) { Raylib.UnloadTexture(e.Tex); sAll.Remove(e); sEntries.Remove(t); }
        Raylib_cs.Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e = new Entry { Tex = tex, Version = t.Version, Owner = new WeakReference<Engine.Assets.Texture2D>(t) };
        sEntries.AddOrUpdate(t, e);
        sAll.Add(e);
        return tex.Id;
    }

    /// <summary>What the canvas's uploads hold (the bench's memory census): the driver's copies, and the pixels their textures still keep.</summary>
    internal static (int count, long gpuBytes, long keptBytes) Census()
    {
        int n = 0; long gpu = 0, kept = 0;
        foreach (var e in sAll)
        {
            n++;
            gpu += (long)e.Tex.Width * e.Tex.Height * 4;
            if (e.Owner != null && e.Owner.TryGetTarget(out var t) && t.Pixels != null) kept += t.Pixels.Length;
        }
        return (n, gpu, kept);
    }

    /// <summary>True while the texture has an upload (tests read it).</summary>
    internal static bool IsUploaded(Engine.Assets.Texture2D t) => t != null && sEntries.TryGetValue(t, out _);

    /// <summary>Frees the upload of a texture closed with its bundle (it is uploaded again if drawn later).</summary>
    public static void Forget(Engine.Assets.Texture2D t)
    {
        if (t == null || !sEntries.TryGetValue(t, out var e)) return;
        Raylib.UnloadTexture(e.Tex);
        sAll.Remove(e);
        sEntries.Remove(t);
    }

    /// <summary>Frees the uploads of textures that have been collected.</summary>
    public static void ForgetCollected()
    {
        for (int i = sAll.Count - 1; i >= 0; i--)
        {
            var e = sAll[i];
            if (e.Owner != null && !e.Owner.TryGetTarget(out _)) { Raylib.UnloadTexture(e.Tex); sAll.RemoveAt(i); }
        }
    }

    public static void Clear()
    {
        foreach (var e in sAll) Raylib.UnloadTexture(e.Tex);
        sAll.Clear();
        sEntries.Clear();
    }
}
