using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The reference the game's window is measured against: raylib called directly, no engine, no
/// game, drawing the content of the measured scene in the plainest way (the same window size, the
/// same shaders' kind of work): a backdrop over the whole window, lit textured sphere meshes of a
/// fruit's triangle count (one draw call each), blended textured quads the size of the splats and
/// splashes, particles as quads in one batch, and glyph-sized blended quads for the texts and HUD.
/// Run in a process of its own by the suite, in turn with the game's windows.
/// </summary>
public static class RawReference
{
    /// <summary>What one frame draws.</summary>
    public readonly record struct Content(int Fruit, int Blended, int BlendedPx, int Particles, int Glyphs);

    /// <summary>A frenzy frame with 60 fruit in the air (the census of the game's frenzy window).</summary>
    public static readonly Content Frenzy = new(Fruit: 60, Blended: 52, BlendedPx: 250, Particles: 800, Glyphs: 160);
    /// <summary>A frame of ordinary arcade play.</summary>
    public static readonly Content Plain = new(Fruit: 8, Blended: 8, BlendedPx: 250, Particles: 120, Glyphs: 60);

    public static int Run(string kind)
    {
        var c = kind == "plain" ? Plain : Frenzy;
        int frames = int.Parse(Environment.GetEnvironmentVariable("BENCH_FRAMES") ?? "1200");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        if (!Suite.DisplayAnswers()) return 1;
        Raylib.InitWindow(1334, 750, "raw reference");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("the window could not be opened"); return 1; }
        Suite.WindowOpened();
        Raylib.SetTargetFPS(0);

        var backdrop = Texture(Raylib.GenImagePerlinNoise(1024, 576, 0, 0, 4f));
        var skin = Texture(Raylib.GenImageChecked(256, 256, 32, 32, new Color(230, 80, 60, 255), new Color(250, 200, 90, 255)));
        var soft = Texture(Raylib.GenImageGradientRadial(128, 128, 0.2f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0)));
        var dot = Texture(Raylib.GenImageGradientRadial(32, 32, 0.3f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0)));
        var sphere = Raylib.GenMeshSphere(0.55f, 12, 16); // 384 triangles, a fruit model's count
        // The world pass's own lit surface, lit from the front over a grey ambient.
        var shader = Raylib.LoadShaderFromMemory(Engine.Desktop.WorldShaders.LitVertex, Engine.Desktop.WorldShaders.LitFragment);
        void Set<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged
            => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, type);
        Set("uvST", new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        Set("lightDir", new Vector3(0, 0, -1), ShaderUniformDataType.Vec3);
        Set("lightColor", new Vector3(0.78f), ShaderUniformDataType.Vec3);
        Set("ambient", new Vector3(0.45f), ShaderUniformDataType.Vec3);
        Set("lit", 1f, ShaderUniformDataType.Float);
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        unsafe { mat.Maps[(int)MaterialMapIndex.Albedo].Texture = skin; }
        var cam = new Camera3D(new Vector3(0, 0, -10), Vector3.Zero, new Vector3(0, 1, 0), 7.5f, CameraProjection.Orthographic);
        var rnd = new Random(7);
        var fruit = new Vector3[c.Fruit];
        for (int i = 0; i < fruit.Length; i++) fruit[i] = new Vector3(rnd.NextSingle() * 12 - 6, rnd.NextSingle() * 6 - 3, 0);
        var quads = new Vector2[c.Blended];
        for (int i = 0; i < quads.Length; i++) quads[i] = new Vector2(rnd.NextSingle() * 1100, rnd.NextSingle() * 520);
        var parts = new Vector2[c.Particles];
        for (int i = 0; i < parts.Length; i++) parts[i] = new Vector2(rnd.NextSingle() * 1334, rnd.NextSingle() * 750);

        var times = new double[frames];
        var sw = new Stopwatch();
        TimeSpan cpuAt = default;
        const int Warm = 180;
        for (int f = 0; f < Warm + frames && !Raylib.WindowShouldClose(); f++)
        {
            float t = f / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(backdrop, new Rectangle(0, 0, 1024, 576), new Rectangle(0, 0, 1334, 750), Vector2.Zero, 0, Color.White);

            Raylib.BeginMode3D(cam);
            for (int i = 0; i < fruit.Length; i++)
            {
                var p = fruit[i] + new Vector3(MathF.Sin(t + i) * 0.3f, MathF.Cos(t * 1.3f + i) * 0.3f, 0);
                var m = Matrix4x4.Transpose(Matrix4x4.CreateRotationY(t + i) * Matrix4x4.CreateRotationX(t * 0.7f + i) * Matrix4x4.CreateTranslation(p));
                Raylib.DrawMesh(sphere, mat, m);
            }
            Raylib.EndMode3D();

            for (int i = 0; i < quads.Length; i++)
            {
                var p = quads[i] + new Vector2(MathF.Sin(t + i) * 4, 0);
                Raylib.DrawTexturePro(soft, new Rectangle(0, 0, 128, 128), new Rectangle(p.X, p.Y, c.BlendedPx, c.BlendedPx), Vector2.Zero, 0, new Color(240, 120, 60, 200));
            }
            for (int i = 0; i < parts.Length; i++)
            {
                var p = parts[i] + new Vector2(MathF.Sin(t * 2 + i) * 20, MathF.Cos(t * 2 + i) * 20);
                Raylib.DrawTexturePro(dot, new Rectangle(0, 0, 32, 32), new Rectangle(p.X, p.Y, 14, 14), Vector2.Zero, 0, new Color(255, 230, 200, 220));
            }
            for (int i = 0; i < c.Glyphs; i++)
            {
                float x = 40 + (i % 20) * 60, y = 60 + (i / 20) * 80;
                Raylib.DrawTexturePro(soft, new Rectangle(0, 0, 128, 128), new Rectangle(x, y, 56, 64), Vector2.Zero, 0, new Color(255, 220, 120, 255));
            }
            Raylib.EndDrawing();
            if (f == Warm) { sw.Restart(); cpuAt = WindowRun.CpuTime(); }
            else if (f > Warm) { times[f - Warm - 1] = sw.Elapsed.TotalMilliseconds; sw.Restart(); }
        }
        var cpu = WindowRun.CpuTime() - cpuAt;
        double peakMb = MemoryCensus.PeakMb();
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        int n = frames - 1;
        var s = times.AsSpan(0, n).ToArray();
        double total = s.Sum();
        Array.Sort(s);
        Suite.Result("raw-" + kind, ("fps", 1000.0 * n / total), ("mean", total / n), ("p95", s[(int)Math.Ceiling(0.95 * n) - 1]), ("cpu", cpu.TotalMilliseconds / n), ("rss", peakMb));
        return 0;
    }

    /// <summary>A bare raylib window up to its first frame shown (the suite times the spawn to the line).</summary>
    public static int FirstFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Suite.DisplayAnswers()) return 1;
        Raylib.InitWindow(1334, 750, "raw reference");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("the window could not be opened"); return 1; }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.Out.WriteLine("FIRST-FRAME");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    static Texture2D Texture(Image img)
    {
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.UnloadImage(img);
        return t;
    }
}
