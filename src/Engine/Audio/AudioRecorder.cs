using Engine.Timing;

namespace Engine.Audio;

public enum AudioEventKind { Play, Stop }

/// <summary>One start or stop that reached the backend.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, bool Loop, bool Music, float Gain, float RealTime);

/// <summary>
/// The headless backend: remembers what was started and stopped and each voice's current gain,
/// for tests to read. It keeps at most <see cref="MaxEvents"/> events (the oldest are dropped).
/// </summary>
public sealed class AudioRecorder : IAudioBackend
{
    public const int MaxEvents = 4096;
    readonly List<AudioEvent> mEvents = new();
    readonly Dictionary<int, float> mGains = new();

    public IReadOnlyList<AudioEvent> Events => mEvents;
    /// <summary>Voices started and not yet stopped, with their current gain.</summary>
    public IReadOnlyDictionary<int, float> Playing => mGains;
    public int DroppedEvents { get; private set; }

    /// <summary>Names of the clips started, in order.</summary>
    public List<string> Played() => mEvents.Where(e => e.Kind == AudioEventKind.Play).Select(e => e.Clip).ToList();
    /// <summary>Voices stopped, in order.</summary>
    public List<int> Stopped() => mEvents.Where(e => e.Kind == AudioEventKind.Stop).Select(e => e.Voice).ToList();
    public bool IsPlaying(int voice) => mGains.ContainsKey(voice);
    public float GainOf(int voice) => mGains.TryGetValue(voice, out var g) ? g : 0f;

    public void Clear() { mEvents.Clear(); mGains.Clear(); DroppedEvents = 0; }

    void Add(AudioEvent e)
    {
        if (mEvents.Count >= MaxEvents) { mEvents.RemoveAt(0); DroppedEvents++; }
        mEvents.Add(e);
    }

    public void Play(int voice, AudioClip clip, bool loop, bool music, float gain)
    {
        Add(new AudioEvent(AudioEventKind.Play, voice, clip?.Name ?? "", loop, music, gain, Time.RealTime));
        mGains[voice] = gain;
    }

    public void SetGain(int voice, float gain) { if (mGains.ContainsKey(voice)) mGains[voice] = gain; }

    public void Stop(int voice)
    {
        if (!mGains.Remove(voice)) return;
        Add(new AudioEvent(AudioEventKind.Stop, voice, "", false, false, 0, Time.RealTime));
    }

    public void Update() { }
    public void Shutdown() { foreach (var v in mGains.Keys.ToList()) Stop(v); }
}
