// Scripted player for trying the game in the real window: an automatic blade that strokes
// across live thrown objects (steering clear of bombs until the bomb frame), screenshots at
// regular frames and a few moments after slices and the bomb, and frame-time figures at the end.
// Usage (from this folder):
//   dotnet build -c Release && xvfb-run -a -s "-screen 0 1600x900x24" \
//     dotnet bin/Release/net10.0/autoplay.dll MODE FRAMES [BOMB_FRAME] [SHOT_EVERY] [SCENE]
// MODE is the "gameid" (1 classic, 4 arcade), SCENE the background (0 night, 1 farm).
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;

// Scripted player: an automatic blade that aims at live thrown objects.
int mode = int.Parse(args[0]);
int frames = int.Parse(args[1]);
// Without a third argument the bomb frame is int.MaxValue, which the frame count does not reach,
// so the blade keeps to fruit for the whole run.
int bombAt = args.Length > 2 ? int.Parse(args[2]) : int.MaxValue;
int shotEvery = args.Length > 3 ? int.Parse(args[3]) : 60;
string outDir = Environment.GetEnvironmentVariable("AUTOPLAY_SHOTS") ?? Path.Combine(Path.GetTempPath(), "autoplay", "m" + mode);
Directory.CreateDirectory(outDir);
// Each run empties the folder's top level first, so AUTOPLAY_SHOTS must name a folder whose files
// can be lost.
foreach (var f in Directory.GetFiles(outDir)) File.Delete(f);
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
Log.Echo = true;
Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
// The app's own composition: window parts, game content and the embedded account server.
using var app = FruitGame.AppComposition.Start();
var blade = new AutoBlade { BombAt = bombAt };
var frameMs = new List<double>();
var sw = new Stopwatch();
var shotFrames = new HashSet<int>();
// AfterDraw writes work and the next BeforeFrame stores it, so both lists gain one entry for the
// same frame.
var workMs = new List<double>(); double work = 0; int g0 = 0, g1 = 0, g2 = 0; long alloc0 = 0;
int lastShot = -1000;
var opts = new DesktopOptions
{
    MaxFrames = frames, NoAudio = true, InputOverride = blade,
    BeforeFrame = f =>
    {
        blade.Frame = f;
        if (!Log.Enabled) Log.Enabled = true;
        // The stopwatch still runs from the previous BeforeFrame, so this interval belongs to
        // frame f - 1. It is left out when that frame asked for a screenshot, and the first 150
        // frames are left out as warm-up.
        if (f > 150 && !shotFrames.Contains(f - 1)) { frameMs.Add(sw.Elapsed.TotalMilliseconds); workMs.Add(work); }
        if (f == 150) { g0 = GC.CollectionCount(0); g1 = GC.CollectionCount(1); g2 = GC.CollectionCount(2); alloc0 = GC.GetTotalAllocatedBytes(); }
        sw.Restart();
        if (f == 2) Preferences.SetInt("gameid", mode);
    },
    AfterDraw = f =>
    {
        work = sw.Elapsed.TotalMilliseconds;
        if (work > 25 && f > 150) Console.WriteLine($"spike f{f} {work:F1} ms gc2={GC.CollectionCount(2)} gc0={GC.CollectionCount(0)}");
        // An event is pictured at least 5 frames after it was set and more than 8 after the last
        // shot: set at 200 with a shot at 198, it waits until 207.
        bool ev = blade.Event != null && f - blade.EventFrame >= 5 && f - lastShot > 8;
        if (f % shotEvery == 0 || ev)
        {
            DesktopHost.RequestScreenshot(Path.Combine(outDir, $"f{f:D5}{(ev ? "_" + blade.Event : "")}.png"));
            lastShot = f; shotFrames.Add(f);
            // A regular shot also clears an event that is still waiting, so that event gets no
            // picture of its own.
            blade.Event = null;
        }
    },
};
Preferences.SetInt("gameid", mode);
int sceneId = args.Length > 4 ? int.Parse(args[4]) : 0;
// Mode and scene are stored before CreateEntry, so they are already in place when the entry is
// created.
DesktopHost.Run(opts, () => { Preferences.SetInt("gameid", mode); Preferences.SetInt("scene", sceneId); FruitGame.Boot.CreateEntry(); });
// The percentiles below index into the list, so it must be sorted first; with 200 samples p99
// reads index 198.
frameMs.Sort();
if (frameMs.Count > 0)
{
    double mean = frameMs.Average();
    Console.WriteLine($"frames {frameMs.Count} mean {mean:F2} ms fps {1000 / mean:F1} p50 {frameMs[frameMs.Count / 2]:F2} p99 {frameMs[(int)(frameMs.Count * 0.99)]:F2} max {frameMs[^1]:F2}");
}
workMs.Sort();
if (workMs.Count > 0) Console.WriteLine($"work (tick+draw) mean {workMs.Average():F2} p50 {workMs[workMs.Count / 2]:F2} p99 {workMs[(int)(workMs.Count * 0.99)]:F2} max {workMs[^1]:F2}; GC {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}; alloc/frame {(GC.GetTotalAllocatedBytes() - alloc0) / Math.Max(1, frameMs.Count)} B");
Console.WriteLine($"strokes {blade.Strokes} score {FruitGameData.Instance.Score} gameover {FruitGameData.Instance.GameOver}");

sealed class AutoBlade : IInputSource
{
    public int Frame, BombAt, Strokes;
    public string Event; public int EventFrame;
    /// <summary>
    /// _t is -1 between strokes and 0 to Len during one; _rest counts the polls left to wait after
    /// a stroke.
    /// </summary>
    Vector2 _from, _to; int _t = -1; const int Len = 7; int _rest;
    /// <summary>
    /// Objects already chosen once; they are skipped as targets from then on, whether or not the
    /// stroke hit.
    /// </summary>
    readonly HashSet<FruitWhole> _aimed = new();

    static bool IsBomb(FruitWhole w) => w.FruitType.ToString().StartsWith("Bomb") || w.FruitType.ToString() == "Mine";

    public void Poll(InputState s)
    {
        s.KeysHeld.Clear(); s.Touches.Clear(); s.TypedText = ""; s.ScrollDelta = 0;
        // A stroke under way ignores the scene: _t from 0 to 7 gives eight polls with the button
        // held, the last exactly at _to, followed by the rest.
        if (_t >= 0)
        {
            float k = _t / (float)Len;
            s.MousePosition = Vector2.Lerp(_from, _to, k);
            s.MouseHeld[0] = true;
            if (++_t > Len) { _t = -1; _rest = 3; }
            return;
        }
        s.MouseHeld[0] = false;
        // A rest of 3 skips three polls and the fourth may aim. With no target the counter runs on
        // below zero, which still lets each poll through.
        if (_rest-- > 0) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var all = SceneObject.FindObjectsOfType<FruitWhole>();
        // From BombAt on only bombs qualify, until one is chosen and BombAt goes back to
        // int.MaxValue.
        bool wantBomb = Frame >= BombAt;
        FruitWhole best = null; Vector2 bestP = default;
        foreach (var w in all)
        {
            if (!Alive.Is(w) || w.Collider == null || !w.Collider.Enabled || _aimed.Contains(w)) continue;
            if (IsBomb(w) != wantBomb) continue;
            var p3 = cam.WorldToScreenPoint(w.Transform.Position);
            var p = new Vector2(p3.X, p3.Y);
            if (p.X < 60 || p.X > Screen.Width - 60 || p.Y < Screen.Height * 0.25f || p.Y > Screen.Height - 60) continue;
            if (!wantBomb)
            {
                bool nearBomb = false;
                foreach (var b in all)
                {
                    if (!Alive.Is(b) || !IsBomb(b)) continue;
                    var q3 = cam.WorldToScreenPoint(b.Transform.Position);
                    // The stroke reaches 130 pixels either side of its target, so a bomb 260 away
                    // at aiming time is at least 130 from every point of it.
                    if (Vector2.Distance(new Vector2(q3.X, q3.Y), p) < 260) nearBomb = true;
                }
                if (nearBomb) continue;
            }
            if (best == null || p.Y > bestP.Y) { best = w; bestP = p; }
        }
        if (best == null) return;
        _aimed.Add(best);
        // Strokes is raised only below, so strokes 0, 5, 10 and so on are marked for a picture.
        if (wantBomb) { BombAt = int.MaxValue; Event = "bomb"; EventFrame = Frame; } else if (Strokes % 5 == 0) { Event = "slice"; EventFrame = Frame; }
        // The angle turns 47 degrees per stroke within a half circle: 0, 47, 94, 141, then 188
        // wraps to 8.
        float a = (Strokes * 47 % 180) * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 130f;
        // Both ends are fixed from the target's position now and do not follow it; the press
        // starts at the next poll.
        _from = bestP - d; _to = bestP + d; _t = 0; Strokes++;
        s.MousePosition = _from; s.MouseHeld[0] = false; // pointer moves there before the press
    }
}
