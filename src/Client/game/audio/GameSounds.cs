/*
 * Turns a sound name into an audio clip by synthesis. RegisterAll hooks Make into Resources; Make
 * looks the name up in the shared cache and on a miss runs Generate, which seeds a random source
 * from the name, asks FamilyOf for a family and calls that family's recipe. Recipes mix float
 * buffers with Synth and finish as a one-shot or a loop. Loops hide their seam in up to three
 * ways: waves that fit whole cycles, mixing with wrap so that tails continue at the start, and
 * noise made too long and then crossfaded.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Logging;

/// <summary>
/// The game's sounds, made in code and registered under "Sound/NAME": every clip comes from its
/// name alone (same name, same samples) on its first load. Any well-formed name is accepted and
/// given the family <see cref="FamilyOf"/> reads from it, so no sound a script or table names is
/// ever missing; a WAV file under Resources/Sound wins over the generated clip of its name.
/// </summary>
public static class GameSounds
{
    public const string Prefix = "Sound";

    /// <summary>The sounds the game and lobby play by name.</summary>
    public static readonly string[] Names =
    {
        "Fruit_Hit_Soft", "Fruit_Hit_Crisp", "Fruit_Hit_Big", "Fruit_Launch", "Bomb_Fuse", "Bomb_Explode",
        "Combo3Fruit", "Combo4Fruit", "Combo5Fruit", "Combo6Fruit", "Combo7Fruit", "Combo8Fruit", "Combo9Fruit",
        "GameStart", "endgame", "Froze", "Frenzy", "Double", "EnergyPower", "Minefield", "Mine_Hit",
        "BigFruit", "GreateWave", "Button_Click", "LobbyBg1",
    };

    /// <summary>
    /// FamilyOf chooses a value, Generate maps it to a recipe and IsLoop tells which recipes end in
    /// Synth.Loop. A new value needs an arm in Generate, or it sounds like a plain hit, and an
    /// entry in IsLoop if its recipe loops.
    /// </summary>
    public enum Family { Hit, Launch, Fuse, Explosion, Combo, GameStart, GameOver, Freeze, Frenzy, Double, Energy, Minefield, Mine, BigFruit, GreatWave, Click, Flight, Music }

    static bool _registered;

    /// <summary>Registers the named sounds and the catch-all under "Sound/" (once per process).</summary>
    public static void RegisterAll()
    {
        if (_registered) return;
        _registered = true;
        foreach (var n in Names)
        {
            string name = n;
            Resources.Register<AudioClip>(Prefix + "/" + name, () => Make(name));
        }
        Resources.RegisterPrefix<AudioClip>(Prefix, path =>
        {
            // Leave real files to the file loader.
            if (Resources.Exists<AudioClip>(path)) return null;
            // Drops the prefix and the slash after it, so "Sound/Froze" gives "Froze". A path of
            // just "Sound" or "Sound/" gives an empty name, which IsSoundName turns down, and the
            // result is null.
            string name = path.Length > Prefix.Length + 1 ? path[(Prefix.Length + 1)..] : "";
            return IsSoundName(name) ? Make(name) : null;
        });
    }

    /// <summary>Names the catch-all makes: letters, digits, '_' and '-', at most 64 characters.</summary>
    public static bool IsSoundName(string name)
    {
        // A slash is not among the accepted characters, so a name in a subfolder such as
        // "Sound/a/b" gets no generated clip.
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-')) return false;
        return true;
    }

    static bool Has(string s, string part) => s.Contains(part, StringComparison.OrdinalIgnoreCase);

    /// <summary>Which kind of sound a name makes: the exact names first, then the first word found (order matters: "Minefield" before "Mine"); anything else is a fruit hit.</summary>
    public static Family FamilyOf(string name)
    {
        // A null name is read as empty, matches nothing below and ends up as a hit.
        name ??= "";
        // These exact matches are case-sensitive; the word tests after the switch ignore case.
        switch (name)
        {
            case "GameStart": return Family.GameStart;
            case "endgame": return Family.GameOver;
            case "Froze": return Family.Freeze;
            case "Frenzy": return Family.Frenzy;
            case "Double": return Family.Double;
            case "EnergyPower": return Family.Energy;
            case "Minefield": return Family.Minefield;
            case "BigFruit": return Family.BigFruit;
            case "GreateWave": return Family.GreatWave;
        }
        // Tested before the other words, so a name that starts with "Combo" stays a combo whatever
        // follows.
        if (name.StartsWith("Combo", StringComparison.OrdinalIgnoreCase)) return Family.Combo;
        if (Has(name, "Lobby") || Has(name, "Music") || Has(name, "Bgm")) return Family.Music;
        if (Has(name, "Minefield")) return Family.Minefield;
        // Must stay above the bomb test: "Bomb_Fuse" contains both words and has to become the
        // looping fuse, while "Bomb_Explode" falls through to the explosion.
        if (Has(name, "Fuse") || Has(name, "Hiss")) return Family.Fuse;
        if (Has(name, "Bomb") || Has(name, "Explo") || Has(name, "Boom")) return Family.Explosion;
        // Matches only at the start of the name, unlike most tests here, so "Mine_Hit" is a mine
        // but a name with "mine" further in is not.
        if (name.StartsWith("Mine", StringComparison.OrdinalIgnoreCase)) return Family.Mine;
        if (Has(name, "Launch") || Has(name, "Whoosh") || Has(name, "Throw")) return Family.Launch;
        if (Has(name, "Move") || Has(name, "Fly") || Has(name, "Flight")) return Family.Flight;
        if (Has(name, "Click") || Has(name, "Button") || name.StartsWith("UI_", StringComparison.OrdinalIgnoreCase)) return Family.Click;
        if (Has(name, "Start")) return Family.GameStart;
        if (Has(name, "GameOver") || Has(name, "End")) return Family.GameOver;
        if (Has(name, "Froze") || Has(name, "Freeze") || Has(name, "Ice")) return Family.Freeze;
        if (Has(name, "Frenzy")) return Family.Frenzy;
        if (Has(name, "Double")) return Family.Double;
        if (Has(name, "Energy")) return Family.Energy;
        if (Has(name, "BigFruit")) return Family.BigFruit;
        if (Has(name, "Wave")) return Family.GreatWave;
        return Family.Hit;
    }

    /// <summary>True for the families that are made to loop seamlessly.</summary>
    public static bool IsLoop(Family f) => f is Family.Fuse or Family.Freeze or Family.Double or Family.Energy or Family.Minefield or Family.Flight or Family.Music;

    /// <summary>
    /// Racing callers may each build a Lazy, but GetOrAdd hands all of them the one that was
    /// stored, so Generate runs once per name. A null from a failed Generate is kept too, and that
    /// name is not tried again.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> _made = new();

    /// <summary>
    /// The clip for a name, made once per process (a request while a background
    /// <see cref="Prewarm"/> is making it waits for that one).
    /// </summary>
    public static AudioClip Make(string name) =>
        _made.GetOrAdd(name ?? "", n => new Lazy<AudioClip>(() => Generate(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Clips made so far and the bytes of their samples (the bench's memory census).</summary>
    public static (int clips, long bytes) Census()
    {
        int n = 0; long bytes = 0;
        // IsValueCreated is checked first so that counting does not itself force a clip to be
        // made; failed clips, held as null, are left out. Each sample counts as two bytes.
        foreach (var lazy in _made.Values)
            if (lazy.IsValueCreated && lazy.Value != null) { n++; bytes += lazy.Value.SampleCount * 2L; }
        return (n, bytes);
    }

    /// <summary>Makes the named sounds on a background thread so that no first play waits for them.</summary>
    public static Task Prewarm() => Task.Run(() =>
    {
        foreach (var n in Names)
        {
            // Fills the same cache that Make reads. An exception for one name is dropped so that
            // the names after it are still made.
            try { Make(n); } catch { }
        }
    });

    /// <summary>Generates the clip for a name (deterministic: same name, same samples).</summary>
    public static AudioClip Generate(string name)
    {
        // One random source serves the whole recipe, so adding, removing or moving a draw changes
        // what every later step of that sound gets.
        var rng = SynthRandom.ForName(name);
        try
        {
            var family = FamilyOf(name);
            // Arguments are evaluated before the call, so for a hit any draw made by HitKindOf
            // comes ahead of the draws inside Hit.
            return family switch
            {
                Family.Hit => Hit(name, rng, HitKindOf(name, rng)),
                Family.Launch => Launch(name, rng),
                Family.Fuse => Fuse(name, rng),
                Family.Explosion => new AudioClip(name, Explosion(rng, 1f), Synth.Rate, 1),
                Family.Combo => Combo(name, rng, ComboCount(name)),
                Family.GameStart => GameStart(name, rng),
                Family.GameOver => GameOver(name, rng),
                Family.Freeze => Freeze(name, rng),
                Family.Frenzy => Frenzy(name, rng),
                Family.Double => DoubleLoop(name, rng),
                Family.Energy => Energy(name, rng),
                Family.Minefield => Minefield(name, rng),
                Family.Mine => Mine(name, rng),
                Family.BigFruit => BigFruit(name, rng),
                Family.GreatWave => GreatWave(name, rng),
                Family.Click => Click(name, rng),
                Family.Flight => Flight(name, rng),
                Family.Music => Lobby(name, rng),
                _ => Hit(name, rng, 1),
            };
        }
        catch (Exception e)
        {
            // The failure is logged once and becomes a null clip, which callers of Make must be
            // ready to receive.
            Log.Exception("GameSounds " + name, e);
            return null;
        }
    }

    // ---- hits ----
    static readonly string[] _softWords = { "soft", "banana", "peach", "strawberry", "kiwi", "tomato", "plum", "grape", "mango", "cherry", "lemon", "orange" };
    static readonly string[] _crispWords = { "crisp", "apple", "pear", "cucumber", "carrot", "passion" };
    /// <summary>
    /// Looked up before the crisp words because "pineapple" contains "apple" and would otherwise
    /// come out crisp.
    /// </summary>
    static readonly string[] _bigWords = { "big", "watermelon", "melon", "pineapple", "coconut", "pumpkin", "durian" };

    /// <summary>0 soft, 1 crisp, 2 big: by a word in the name, else picked from the name's seed.</summary>
    public static int HitKindOf(string name, SynthRandom rng)
    {
        if (_bigWords.Any(w => Has(name, w))) return 2;
        if (_crispWords.Any(w => Has(name, w))) return 1;
        if (_softWords.Any(w => Has(name, w))) return 0;
        // Only "Fruit_Hit_" names without a known word take a draw here. Others, such as "Thud",
        // become crisp and leave the random source untouched.
        return Has(name, "Fruit_Hit_") ? rng.Range(0, 3) : 1;
    }

    static AudioClip Hit(string name, SynthRandom rng, int kind)
    {
        // One pitch factor is shared by the hiss, the juice, the droplets and the lighter thump,
        // so the layers shift together and still sound like one fruit.
        float pitch = rng.Range(0.9f, 1.12f);
        float len = kind == 2 ? 0.75f : 0.5f;
        var b = Synth.Buffer(len);
        // The blade: a bright hiss falling in pitch.
        var slice = Synth.Noise(rng, 0.09f, Biquad.Kind.BandPass, t => 7500f * pitch - 40000f * t, 1.1f,
            t => Synth.Env(t, 0.002f, kind == 1 ? 0.03f : 0.022f));
        // At pitch 1 the hiss falls from 7500 Hz to 7500 - 40000 × 0.09 = 3900 Hz over its 0.09
        // seconds.
        Synth.Mix(b, slice, 0, kind == 1 ? 0.55f : 0.4f);
        // The juice: a wet resonant burst sweeping down.
        float top = (kind == 0 ? 1000f : kind == 1 ? 1500f : 800f) * pitch;
        float tau = kind == 2 ? 0.11f : kind == 0 ? 0.08f : 0.06f;
        // The exponential part dies away and leaves a floor of 220 Hz: a soft hit at pitch 1
        // starts at 1000 + 220 = 1220 Hz and sinks towards 220.
        var squish = Synth.Noise(rng, len * 0.8f, Biquad.Kind.BandPass, t => top * MathF.Exp(-t * 9f) + 220f, 3.5f,
            t => Synth.Env(t, 0.004f, tau), 2);
        // Starts 6 ms late so that the blade is heard just before the juice.
        Synth.Mix(b, squish, Synth.N(0.006f), kind == 0 ? 1.3f : 1f);
        // Droplets.
        int drops = kind == 2 ? 9 : 5;
        for (int i = 0; i < drops; i++)
        {
            float at = rng.Range(0.02f, kind == 2 ? 0.4f : 0.22f);
            var bub = Synth.Bubble(rng.Range(500f, 1400f) * pitch, rng.Range(0.025f, 0.05f), rng.Range(1.4f, 2f));
            // Later droplets are quieter. The factor stays positive over the range of at: 1 - 0.4
            // × 1.5 = 0.4 for the latest drop of a big fruit, 0.67 for the others.
            Synth.Mix(b, bub, Synth.N(at), rng.Range(0.08f, 0.22f) * (1f - at * 1.5f));
        }
        // Crunch of a firm fruit.
        if (kind == 1)
            for (int i = 0; i < 16; i++)
            {
                // Sixteen grains of 6 ms each, scattered over the first 70 ms, blur together into
                // a crackle.
                var grain = Synth.Noise(rng, 0.006f, Biquad.Kind.HighPass, _ => 1800f, 0.7f, t => Synth.Env(t, 0.0005f, 0.0015f));
                Synth.Mix(b, grain, Synth.N(rng.Range(0.002f, 0.07f)), rng.Range(0.2f, 0.6f));
            }
        // The body: a short falling thump.
        var thump = kind == 2 ? Synth.Glide(120f, 45f, 0.12f, 0.4f, 0.002f, 0.12f) : Synth.Glide(200f * pitch, 80f, 0.06f, 0.2f, 0.002f, 0.05f);
        Synth.Mix(b, thump, 0, kind == 0 ? 0.35f : kind == 2 ? 0.8f : 0.45f);
        Synth.SoftClip(b, 1.4f);
        return Synth.OneShot(name, b, 0.85f, 0.06f);
    }

    static AudioClip Launch(string name, SynthRandom rng)
    {
        float len = 0.45f, p = rng.Range(0.9f, 1.1f);
        // The band rises from 350 Hz to 1850 Hz at the middle and falls back, times p. The level
        // is zero at both ends and peaks near 0.97 about 30% of the way in, so the whoosh swells
        // fast and trails off.
        var b = Synth.Noise(rng, len, Biquad.Kind.BandPass, t => (350f + 1500f * MathF.Sin(MathF.PI * t / len)) * p, 1.3f,
            t => { float x = t / len; return MathF.Pow(x, 0.7f) * MathF.Pow(1 - x, 1.6f) * 4f; }, 2);
        Synth.Mix(b, Synth.Glide(140f, 70f, 0.08f, 0.15f, 0.003f, 0.04f), 0, 0.25f);
        return Synth.OneShot(name, b, 0.7f, 0.05f);
    }

    static AudioClip Flight(string name, SynthRandom rng)
    {
        float len = 2f;
        // The extra quarter second is noise past the loop's end, which CrossfadeLoop needs to
        // blend the end into the start. Noise has no period, so it cannot meet itself otherwise.
        int loop = Synth.N(len), extra = Synth.N(0.25f);
        var a = new float[loop + extra];
        var f = Biquad.Make(Biquad.Kind.BandPass, 900f, 0.8f);
        for (int i = 0; i < a.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Moves the cutoff between 400 and 1000 Hz, but only every 16th sample, to save
            // recomputing the coefficients. The 1.5 Hz sweep and the 3 Hz tremble below make 3 and
            // 6 whole cycles in 2 seconds, so both line up at the seam.
            if ((i & 15) == 0) f.Set(700f + 300f * MathF.Sin(2 * MathF.PI * 1.5f * t), 0.8f);
            a[i] = f.Process(rng.Signed()) * (0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 3f * t));
        }
        return Synth.Loop(name, Synth.CrossfadeLoop(a, loop), 0.35f);
    }

    static AudioClip Fuse(string name, SynthRandom rng)
    {
        float len = 2f;
        int loop = Synth.N(len), extra = Synth.N(0.2f);
        var a = new float[loop + extra];
        var hp = Biquad.Make(Biquad.Kind.HighPass, 3500f, 0.7f);
        var bp = Biquad.Make(Biquad.Kind.BandPass, 1300f, 1.5f);
        float walk = 0.8f;
        for (int i = 0; i < a.Length; i++)
        {
            // Every 64 samples the hiss level takes a random step of at most 0.05, held between
            // 0.55 and 1, which makes the burning uneven without ever letting it go silent.
            if ((i & 63) == 0) walk = Math.Clamp(walk + rng.Signed() * 0.05f, 0.55f, 1f);
            a[i] = hp.Process(rng.Signed()) * 0.35f * walk + bp.Process(rng.Signed()) * 0.12f;
        }
        int sparks = (int)(len * 45);
        for (int i = 0; i < sparks; i++)
        {
            // Drawn outside the lambda so that each spark keeps one frequency for its whole
            // length.
            float fc = rng.Range(3500f, 8000f);
            var s = Synth.Noise(rng, 0.006f, Biquad.Kind.BandPass, _ => fc, 2f, t => Synth.Env(t, 0.0003f, rng.Range(0.0008f, 0.002f)));
            // Sparks may start anywhere, the extra tail included, and are added before the
            // crossfade so that it blends them along with the hiss.
            Synth.Mix(a, s, rng.Range(0, a.Length), rng.Range(0.4f, 1.2f));
        }
        return Synth.Loop(name, Synth.CrossfadeLoop(a, loop), 0.55f);
    }

    /// <summary>
    /// Returns samples rather than a clip because Mine mixes a smaller one into its own buffer. The
    /// size scales the length and the main decays: 1 gives 1.7 seconds, 0.6 gives 1.02.
    /// </summary>
    static float[] Explosion(SynthRandom rng, float size)
    {
        float len = 1.7f * size;
        var b = Synth.Buffer(len);
        var crack = Synth.Noise(rng, 0.03f, Biquad.Kind.HighPass, _ => 900f, 0.7f, t => Synth.Env(t, 0.0005f, 0.008f));
        Synth.Mix(b, crack, 0, 0.9f);
        var body = Synth.Noise(rng, len, Biquad.Kind.LowPass, t => 150f + 4500f * MathF.Exp(-t * 4.5f), 0.8f,
            t => Synth.Env(t, 0.003f, 0.38f * size), 2);
        Synth.Mix(b, body, 0, 2.2f);
        var boom = Synth.Glide(75f, 30f, 0.45f, len * 0.8f, 0.002f, 0.32f * size);
        Synth.Mix(b, boom, 0, 1.1f);
        for (int i = 0; i < 40; i++)
        {
            // Squaring the draw crowds the debris towards the start: at size 1 a draw of 0.5 lands
            // at 0.08 + 0.25 × 1.02 = 0.335 seconds. The latest start stays below len, so the gain
            // on the last line of the loop stays positive.
            float at = 0.08f + MathF.Pow(rng.Float(), 2f) * len * 0.6f;
            float fc = rng.Range(1500f, 5000f);
            var g = Synth.Noise(rng, 0.01f, Biquad.Kind.BandPass, _ => fc, 1.5f, t => Synth.Env(t, 0.0005f, 0.003f));
            Synth.Mix(b, g, Synth.N(at), rng.Range(0.1f, 0.35f) * (1f - at / len));
        }
        Synth.SoftClip(b, 1.8f);
        return Synth.Finish(b, 0.9f, 0.15f);
    }

    static AudioClip Mine(string name, SynthRandom rng)
    {
        var b = Synth.Buffer(1.1f);
        var clank = Synth.FmTone(rng.Range(560f, 640f), 0.5f, 2.76f, 4f, 0.05f, 0.001f, 0.12f);
        Synth.Mix(b, clank, 0, 0.7f);
        var ex = Explosion(rng, 0.6f);
        // The blast follows the metallic strike by 40 ms; at size 0.6 it ends at 0.04 + 1.02 =
        // 1.06 seconds, inside the 1.1 second buffer.
        Synth.Mix(b, ex, Synth.N(0.04f), 0.9f);
        return Synth.OneShot(name, b, 0.9f, 0.1f);
    }

    // ---- tones ----
    static float[] Bell(float freq, float seconds, float bright = 2.2f) => Synth.FmTone(freq, seconds, 3.5f, bright, seconds * 0.15f, 0.002f, seconds * 0.3f);
    static float[] Tine(float freq, float seconds) => Synth.FmTone(freq, seconds, 1f, 1.6f, 0.25f, 0.004f, seconds * 0.35f, 0.002f);
    static readonly float[] _brass = { 1f, 0.55f, 0.35f, 0.22f, 0.12f, 0.08f };
    /// <summary>
    /// The zeros silence every second partial and leave the odd ones, which gives the hollow colour
    /// of a square wave.
    /// </summary>
    static readonly float[] _softSquare = { 1f, 0f, 0.3f, 0f, 0.12f, 0f, 0.05f };
    static readonly float[] _pad = { 1f, 0.3f, 0.12f, 0.05f };

    /// <summary>
    /// Reads the first run of digits and clamps it to 3 to 9: "Combo7Fruit" gives 7, "Combo12Fruit"
    /// gives 9, and a name without digits gives 3.
    /// </summary>
    static int ComboCount(string name)
    {
        int n = 0; bool any = false;
        foreach (char c in name) { if (char.IsDigit(c)) { n = n * 10 + (c - '0'); any = true; } else if (any) break; }
        return any ? Math.Clamp(n, 3, 9) : 3;
    }

    static AudioClip Combo(string name, SynthRandom rng, int count)
    {
        // Each step of the combo lifts the chime by two semitones (3 -> E5, 9 -> E6).
        float root = 76 + (count - 3) * 2;
        // Semitones above the root: a major chord closed by the octave.
        float[] steps = { 0, 4, 7, 12 };
        var b = Synth.Buffer(1.1f);
        for (int i = 0; i < steps.Length; i++)
        {
            // The last note rings twice as long as the others, and the brightness grows with the
            // count, from 2.1 at 3 to 2.7 at 9.
            var n = Bell(Synth.Hz(root + steps[i]), i == steps.Length - 1 ? 0.9f : 0.45f, 1.8f + count * 0.1f);
            Synth.Mix(b, n, Synth.N(i * 0.055f), i == steps.Length - 1 ? 0.8f : 0.55f);
        }
        var sparkle = Synth.Noise(rng, 0.5f, Biquad.Kind.HighPass, _ => 7000f, 0.7f, t => Synth.Env(t, 0.05f, 0.12f) * 0.15f);
        Synth.Mix(b, sparkle, Synth.N(0.15f), 0.6f + count * 0.05f);
        return Synth.OneShot(name, b, 0.75f, 0.08f);
    }

    static float[] Kick(float seconds = 0.35f) => Synth.Glide(150f, 48f, 0.06f, seconds, 0.001f, 0.12f);

    /// <summary>
    /// The noise is drawn afresh on each call, so repeated snares differ slightly and every call
    /// moves the random source on.
    /// </summary>
    static float[] Snare(SynthRandom rng)
    {
        var n = Synth.Noise(rng, 0.25f, Biquad.Kind.BandPass, _ => 2500f, 0.8f, t => Synth.Env(t, 0.001f, 0.06f));
        Synth.Mix(n, Synth.Glide(240f, 180f, 0.05f, 0.12f, 0.001f, 0.04f), 0, 0.6f);
        return n;
    }

    static AudioClip GameStart(string name, SynthRandom rng)
    {
        var b = Synth.Buffer(2.0f);
        // With t² × 4 reaching 1 at half a second, the sweep climbs from 400 to 5400 Hz, slowly at
        // first.
        var rise = Synth.Noise(rng, 0.5f, Biquad.Kind.BandPass, t => 400f + 5000f * t * t * 4f, 1.2f, t => t / 0.5f * 0.6f, 2);
        // The envelope is at its loudest when the noise stops, so without this short fade the cut
        // would click.
        Synth.FadeOut(rise, 0.02f);
        Synth.Mix(b, rise, 0, 0.6f);
        float[] notes = { 60, 64, 67, 72 };
        for (int i = 0; i < notes.Length; i++)
            Synth.Mix(b, Synth.Additive(Synth.Hz(notes[i]), 0.35f, _brass, 0.01f, 0.12f, 3500f), Synth.N(0.2f + i * 0.08f), 0.35f);
        // The next step of the 80 ms run above, 0.2 + 4 × 0.08, so the chord, bell and drums land
        // in time with it.
        float at = 0.52f;
        foreach (var m in new float[] { 72, 76, 79, 84 })
            Synth.Mix(b, Synth.Additive(Synth.Hz(m), 1.3f, _brass, 0.015f, 0.45f, 4000f, 0.004f), Synth.N(at), 0.25f);
        Synth.Mix(b, Bell(Synth.Hz(96), 1.2f), Synth.N(at), 0.25f);
        Synth.Mix(b, Kick(), Synth.N(at), 0.9f);
        Synth.Mix(b, Snare(rng), Synth.N(at), 0.4f);
        Synth.SoftClip(b, 1.2f);
        return Synth.OneShot(name, b, 0.85f, 0.2f);
    }

    static AudioClip GameOver(string name, SynthRandom rng)
    {
        var b = Synth.Buffer(2.6f);
        // A minor chord going down, one note every 0.32 seconds; the gong and the low pad enter at
        // 0.64 together with the last and longest note.
        float[] notes = { 67, 63, 60 };
        for (int i = 0; i < notes.Length; i++)
        {
            float d = i == notes.Length - 1 ? 1.6f : 0.45f;
            Synth.Mix(b, Synth.Additive(Synth.Hz(notes[i]), d, _softSquare, 0.02f, d * 0.5f, 2500f, 0.006f), Synth.N(i * 0.32f), 0.4f);
        }
        var gong = Synth.FmTone(Synth.Hz(36), 2.0f, 1.4f, 3f, 0.5f, 0.005f, 0.7f);
        Synth.Mix(b, gong, Synth.N(0.64f), 0.6f);
        Synth.Mix(b, Synth.Additive(Synth.Hz(48), 1.8f, _pad, 0.05f, 0.6f, 1200f), Synth.N(0.64f), 0.35f);
        return Synth.OneShot(name, b, 0.8f, 0.3f);
    }

    static AudioClip Freeze(string name, SynthRandom rng)
    {
        float len = 4f;
        int n = Synth.N(len);
        var b = new float[n];
        // Partials of whole cycles in the loop and slow swells of whole cycles: the seam is clean.
        float[] freqs = { 1568f, 2093f, 2637f, 3136f, 4186f };
        // Multiples of 0.25 Hz, since one cycle at that rate fills the 4 second loop. A rate of
        // 0.3 would make 1.2 cycles and jump at the seam.
        float[] rates = { 0.5f, 0.75f, 1.25f, 0.25f, 1f };
        for (int k = 0; k < freqs.Length; k++)
        {
            // The random phase shifts only the swell, so the partials rise and fade at different
            // moments in each named clip.
            float ph = rng.Range(0, 6.28f);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Synth.Rate;
                float trem = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * rates[k] * t + ph);
                b[i] += MathF.Sin(2 * MathF.PI * freqs[k] * t) * trem * (0.12f / (k + 1));
            }
        }
        var air = new float[n + Synth.N(0.3f)];
        var hp = Biquad.Make(Biquad.Kind.HighPass, 5500f, 0.7f);
        for (int i = 0; i < air.Length; i++) air[i] = hp.Process(rng.Signed()) * 0.05f * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 0.5f * i / Synth.Rate));
        Synth.Mix(b, Synth.CrossfadeLoop(air, n), 0, 1f);
        // Bells can start right up to the end of the loop; wrap carries their tails round to the
        // beginning instead of cutting them off.
        for (int i = 0; i < 10; i++)
            Synth.Mix(b, Bell(rng.Range(3000f, 6000f), 0.4f, 1.2f), rng.Range(0, n), rng.Range(0.04f, 0.1f), wrap: true);
        return Synth.Loop(name, b, 0.45f);
    }

    static AudioClip Frenzy(string name, SynthRandom rng)
    {
        // About six seconds at 150 beats a minute: a driving riff that climbs, then a bright chord.
        float beat = 0.4f;
        int beats = 14;
        float end = beats * beat;
        // The riff fills 14 × 0.4 = 5.6 seconds and the rest is room for the final chord.
        var b = Synth.Buffer(end + 1.1f);
        float[] scale = { 0, 3, 5, 7, 10, 12, 15, 17, 19, 22, 24 };
        int[] shape = { 0, 2, 1, 3 };
        for (int i = 0; i < beats * 4; i++)
        {
            int bar = i / 16;
            // The index climbs two scale steps per bar and one more in a bar's second half. For i
            // = 26: bar 1, shape[2] = 1 and the second half give 2 + 1 + 1 = 4, so the note is 64
            // + 10 = 74.
            float m = 64 + scale[Math.Min(scale.Length - 1, bar * 2 + shape[i % 4] + (i % 16 >= 8 ? 1 : 0))];
            var pl = Synth.Additive(Synth.Hz(m), 0.22f, _brass, 0.003f, 0.06f, 2200f + i * 40f);
            Synth.Mix(b, pl, Synth.N(i * beat / 4), i % 4 == 0 ? 0.34f : 0.24f);
        }
        for (int i = 0; i < beats; i++)
        {
            Synth.Mix(b, Kick(), Synth.N(i * beat), 0.7f);
            Synth.Mix(b, Snare(rng), Synth.N(i * beat + beat / 2), i % 2 == 1 ? 0.3f : 0.18f);
        }
        // A roll of sixteenths over the last two beats, from 4.8 to 5.5 seconds, growing from 0.12
        // to 0.33 to lead into the chord at 5.6.
        for (int i = 0; i < 8; i++) Synth.Mix(b, Snare(rng), Synth.N(end - beat * 2 + i * beat / 4), 0.12f + i * 0.03f);
        var sweep = Synth.Noise(rng, end, Biquad.Kind.BandPass, t => 300f + 3000f * t / end, 1.5f, t => t / end * 0.35f, 2);
        Synth.Mix(b, sweep, 0, 0.5f);
        foreach (var m in new float[] { 76, 79, 83, 88 })
            Synth.Mix(b, Synth.Additive(Synth.Hz(m), 1.0f, _brass, 0.01f, 0.3f, 4000f, 0.004f), Synth.N(end), 0.25f);
        Synth.Mix(b, Bell(Synth.Hz(100), 1.0f), Synth.N(end), 0.2f);
        Synth.Mix(b, Kick(), Synth.N(end), 0.8f);
        Synth.SoftClip(b, 1.3f);
        return Synth.OneShot(name, b, 0.8f, 0.2f);
    }

    static AudioClip DoubleLoop(string name, SynthRandom rng)
    {
        float beat = 0.5f;
        var b = Synth.Buffer(beat * 4);
        float[] arp = { 72, 76, 79, 84, 79, 76, 74, 79 };
        // Eight notes 0.25 seconds apart fill the 2 second loop. The last starts at 1.75 and lasts
        // 0.45, so its final 0.2 seconds wrap to the start.
        for (int i = 0; i < 8; i++)
            Synth.Mix(b, Tine(Synth.Hz(arp[i]), 0.45f), Synth.N(i * beat / 2), 0.3f, wrap: true);
        for (int i = 0; i < 4; i++)
        {
            Synth.Mix(b, Kick(0.3f), Synth.N(i * beat), 0.5f, wrap: true);
            var hat = Synth.Noise(rng, 0.06f, Biquad.Kind.HighPass, _ => 7500f, 0.7f, t => Synth.Env(t, 0.001f, 0.015f));
            Synth.Mix(b, hat, Synth.N(i * beat + beat / 2), 0.25f, wrap: true);
        }
        Synth.Mix(b, Synth.Additive(Synth.Hz(48), 2f, _pad, 0.01f, 0.5f, 600f), 0, 0.35f, wrap: true);
        return Synth.Loop(name, b, 0.6f, 0.02f);
    }

    static AudioClip Energy(string name, SynthRandom rng)
    {
        float len = 2f;
        int n = Synth.N(len);
        var b = new float[n];
        float[] partials = { 110f, 165f, 220f, 330f, 440f };
        var lp = Biquad.Make(Biquad.Kind.LowPass, 800f, 4f);
        // Two passes so the filter's state at the seam matches.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Synth.Rate, s = 0;
                for (int k = 0; k < partials.Length; k++)
                    for (int h = 1; h <= 4; h++) s += MathF.Sin(2 * MathF.PI * partials[k] * h * t) / (h * (k + 1));
                // The cutoff swings between 500 and 2000 Hz at 2 Hz, four whole swings per loop,
                // so it is back at its starting value when the second pass begins.
                if ((i & 15) == 0) lp.Set(500f + 1500f * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 2f * t)), 4f);
                float y = lp.Process(s);
                // The first pass only settles the filter and its output is dropped.
                if (pass == 1) b[i] = y * 0.3f;
            }
        for (int i = 0; i < 8; i++)
            Synth.Mix(b, Bell(Synth.Hz(81 + (i % 4) * 3), 0.35f, 1.5f), Synth.N(i * 0.25f), 0.12f, wrap: true);
        return Synth.Loop(name, b, 0.55f);
    }

    static AudioClip Minefield(string name, SynthRandom rng)
    {
        float len = 2f;
        int n = Synth.N(len);
        var b = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            // The tones at 55 and 58.5 Hz drift in and out of step 3.5 times a second, giving an
            // uneasy throb. All the sines here, the slow 0.5 Hz swell included, fit whole cycles
            // in 2 seconds.
            b[i] = (MathF.Sin(2 * MathF.PI * 55f * t) + 0.6f * MathF.Sin(2 * MathF.PI * 58.5f * t) + 0.2f * MathF.Sin(2 * MathF.PI * 110f * t))
                * 0.12f * (0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 0.5f * t));
        }
        for (int beat = 0; beat < 2; beat++)
        {
            // A heartbeat: a strong thump each second and a weaker, slightly lower one 0.22
            // seconds after it.
            Synth.Mix(b, Synth.Glide(90f, 40f, 0.08f, 0.25f, 0.003f, 0.07f), Synth.N(beat * 1f), 0.7f, wrap: true);
            Synth.Mix(b, Synth.Glide(80f, 38f, 0.08f, 0.25f, 0.003f, 0.06f), Synth.N(beat * 1f + 0.22f), 0.45f, wrap: true);
        }
        for (int i = 0; i < 8; i++)
        {
            var tick = Synth.FmTone(i % 2 == 0 ? 2400f : 1900f, 0.03f, 1.5f, 1f, 0.01f, 0.0005f, 0.006f);
            // Offset by an eighth of a second so that the ticks do not fall on the main thumps.
            Synth.Mix(b, tick, Synth.N(i * 0.25f + 0.125f), 0.25f, wrap: true);
        }
        return Synth.Loop(name, b, 0.6f, 0.05f);
    }

    static AudioClip BigFruit(string name, SynthRandom rng)
    {
        var b = Synth.Buffer(1.3f);
        var grow = Synth.Glide(180f, 620f, 0.5f, 0.8f, 0.01f, 0.35f);
        // The same rise an octave higher and much quieter, to brighten the first.
        var g2 = Synth.Glide(360f, 1240f, 0.5f, 0.8f, 0.01f, 0.3f);
        Synth.Mix(b, grow, 0, 0.5f);
        Synth.Mix(b, g2, 0, 0.15f);
        // The half sine starts and ends at zero, so this noise needs no separate fade.
        var whoosh = Synth.Noise(rng, 0.6f, Biquad.Kind.BandPass, t => 400f + 3000f * t, 1.2f, t => MathF.Sin(MathF.PI * t / 0.6f) * 0.5f, 2);
        Synth.Mix(b, whoosh, 0, 0.5f);
        Synth.Mix(b, Bell(Synth.Hz(88), 0.8f), Synth.N(0.48f), 0.4f);
        Synth.Mix(b, Bell(Synth.Hz(95), 0.8f), Synth.N(0.55f), 0.3f);
        return Synth.OneShot(name, b, 0.8f, 0.1f);
    }

    static AudioClip GreatWave(string name, SynthRandom rng)
    {
        var b = Synth.Buffer(2.0f);
        var swell = Synth.Noise(rng, 1.0f, Biquad.Kind.BandPass, t => 250f + 2500f * t * t, 1f, t => t * t * 1.2f, 2);
        // The swell is loudest at its end, so it is faded over the last 30 ms, while the chord
        // entering at 0.95 seconds takes over.
        Synth.FadeOut(swell, 0.03f);
        Synth.Mix(b, swell, 0, 0.6f);
        foreach (var m in new float[] { 67, 71, 74, 79 })
            Synth.Mix(b, Synth.Additive(Synth.Hz(m), 1f, _brass, 0.01f, 0.35f, 3500f, 0.004f), Synth.N(0.95f), 0.28f);
        Synth.Mix(b, Synth.Glide(110f, 55f, 0.2f, 0.9f, 0.002f, 0.3f), Synth.N(0.95f), 0.8f);
        Synth.SoftClip(b, 1.2f);
        return Synth.OneShot(name, b, 0.85f, 0.2f);
    }

    static AudioClip Click(string name, SynthRandom rng)
    {
        var b = Synth.Buffer(0.09f);
        Synth.Mix(b, Synth.FmTone(2100f, 0.06f, 1.5f, 0.8f, 0.01f, 0.0005f, 0.009f), 0, 0.6f);
        Synth.Mix(b, Synth.FmTone(1100f, 0.08f, 1f, 0.3f, 0.01f, 0.001f, 0.015f), 0, 0.4f);
        Synth.Mix(b, Synth.Noise(rng, 0.01f, Biquad.Kind.HighPass, _ => 4000f, 0.7f, t => Synth.Env(t, 0.0003f, 0.002f)), 0, 0.3f);
        return Synth.OneShot(name, b, 0.6f, 0.02f);
    }

    // ---- lobby music ----
    static AudioClip Lobby(string name, SynthRandom rng)
    {
        const float bpm = 88f;
        // At 88 beats a minute a beat is about 0.68 seconds and a bar 2.73, so the eight bars last
        // about 21.8 seconds.
        float beat = 60f / bpm, bar = beat * 4;
        int bars = 8;
        var b = Synth.Buffer(bar * bars);
        // Cmaj7 - Am7 - Fmaj7 - G6, twice.
        int[][] chords =
        {
            new[] { 48, 55, 64, 67, 71 }, new[] { 45, 52, 60, 64, 67 },
            new[] { 41, 48, 57, 60, 64 }, new[] { 43, 50, 59, 62, 64 },
        };
        // Melody: a calm pentatonic line that moves mostly by step, made for four bars and
        // played twice; the second time it comes home to C.
        int[] penta = { 67, 69, 72, 74, 76, 79, 81, 84 };
        var phrase = new List<(float beatAt, int note, float beats)>();
        int idx = 4;
        for (int q = 0; q < 16; )
        {
            float len = rng.Float() < 0.35f ? 2 : 1;
            // A note on a bar's last beat is kept to one beat, so no note crosses a bar line and
            // every bar start is visited.
            if (q % 4 == 3) len = 1;
            int step = rng.Range(0, 6) switch { 0 => -2, 1 or 2 => -1, 3 or 4 => 1, _ => 2 };
            // The line moves through penta by index, within entries 1 to 7. The move counts even
            // if the note then turns into a breath.
            idx = Math.Clamp(idx + step, 1, penta.Length - 1);
            // The first beat of a bar is never skipped, so the phrase cannot be empty and always
            // has a note in its last bar; the ending below relies on both.
            if (rng.Float() < 0.15f && q % 4 != 0) { q += (int)len; continue; } // a breath
            phrase.Add((q, penta[idx], len));
            // A two-beat note may get a half-beat neighbour, one scale step up, over its last
            // quarter.
            if (rng.Float() < 0.3f && len == 2)
                phrase.Add((q + 1.5f, penta[Math.Clamp(idx + 1, 0, penta.Length - 1)], 0.5f));
            q += (int)len;
        }
        for (int bi = 0; bi < bars; bi++)
        {
            var ch = chords[bi % 4];
            int at = Synth.N(bi * bar);
            // Pad: the upper chord tones, slow attack, held through the bar.
            for (int k = 2; k < ch.Length; k++)
                Synth.Mix(b, Synth.Additive(Synth.Hz(ch[k]), bar + 1.2f, _pad, 0.6f, 1.6f, 1800f, 0.002f), at, 0.07f, wrap: true);
            // Bass on beats 1 and 3.
            Synth.Mix(b, Synth.Additive(Synth.Hz(ch[0] - 12 + 12), beat * 1.8f, new[] { 1f, 0.35f, 0.1f }, 0.01f, 0.5f, 700f), at, 0.22f, wrap: true);
            // The second bass note falls on beat 3, using the chord's second entry an octave down.
            Synth.Mix(b, Synth.Additive(Synth.Hz(ch[1] - 12), beat * 1.8f, new[] { 1f, 0.35f, 0.1f }, 0.01f, 0.45f, 700f), at + Synth.N(beat * 2), 0.16f, wrap: true);
            // Soft electric piano arpeggio on the off-beats.
            for (int e = 0; e < 8; e++)
            {
                // Lets through e = 1, 3, 4, 5 and 7: the off-beats and the middle of the bar.
                if (e % 2 == 0 && e != 4) continue;
                // Cycles through the chord without its bass note, shifted by one entry each bar.
                // In bar 0 the five hits take entries 1, 2, 3, 3 and 4, an octave up: 67, 76, 79,
                // 79, 83.
                int note = ch[1 + (e / 2 + bi) % (ch.Length - 1)] + 12;
                Synth.Mix(b, Tine(Synth.Hz(note), 0.9f), at + Synth.N(e * beat / 2), 0.08f, wrap: true);
            }
            // Shaker on eighths.
            for (int e = 0; e < 8; e++)
            {
                var sh = Synth.Noise(rng, 0.07f, Biquad.Kind.HighPass, _ => 6500f, 0.7f, t => Synth.Env(t, 0.004f, 0.018f));
                Synth.Mix(b, sh, at + Synth.N(e * beat / 2), e % 2 == 1 ? 0.05f : 0.025f, wrap: true);
            }
        }
        for (int half = 0; half < 2; half++)
            foreach (var (beatAt, note, beats) in phrase)
            {
                int n = note;
                bool last = half == 1 && beatAt >= 12;
                // Only the phrase's final note on its second playing is replaced, by 72. The float
                // comparison is exact because both sides are the same stored value.
                if (last && beatAt == phrase[^1].beatAt) n = 72;
                float at = (half * 16 + beatAt) * beat;
                Synth.Mix(b, Bell(Synth.Hz(n), beats * beat + 0.6f, 1.2f), Synth.N(at), 0.12f, wrap: true);
            }
        // Runs after everything is mixed so that the echoes cover all parts. The delay is three
        // quarters of a beat, about 0.51 seconds, and echoes past the end wrap to the start.
        Synth.Echo(b, beat * 0.75f, 0.35f, 0.3f, 0.3f, wrap: true);
        return Synth.Loop(name, b, 0.6f, 0.05f);
    }
}
