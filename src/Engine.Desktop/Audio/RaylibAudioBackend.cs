using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays the audio manager's voices through raylib. A clip played once is uploaded as one sound
/// with aliases for overlapping plays (up to <see cref="MaxInstances"/>, then the oldest is
/// reused); a looping clip plays as a music stream over the clip's WAV bytes, which loops without
/// a gap. Everything is released when the window closes.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int MaxInstances = 12;

    sealed class ClipData
    {
        public RaylibAudioBackend Owner;
        public AudioClip Clip;
        public Sound Base;
        public readonly List<Instance> Instances = new();
        public byte* Wav;
        public int WavLength;
    }

    sealed class Instance
    {
        public Sound Sound;
        public int Owner;
        public long StartedAt;
    }

    readonly List<ClipData> mClips = new();
    bool mLimiter;
    readonly Dictionary<int, Instance> mOneShots = new();
    readonly Dictionary<int, Music> mStreams = new();
    readonly List<int> mStreamIds = new();
    long mPlays;

    /// <summary>The device's output channels (raylib opens the device in stereo).</summary>
    const int DeviceChannels = 2;

    /// <summary>
    /// Soft limiter on the mixed output (audio thread, no state): many sounds at once bend
    /// smoothly towards full scale instead of clipping hard.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Limit(void* buffer, uint frames)
    {
        float* s = (float*)buffer;
        long n = (long)frames * DeviceChannels;
        const float knee = 0.7f, room = 1f - knee;
        for (long i = 0; i < n; i++)
        {
            float x = s[i], a = MathF.Abs(x);
            if (a <= knee) continue;
            float y = knee + room * MathF.Tanh((a - knee) / room);
            s[i] = x < 0 ? -y : y;
        }
    }

    public RaylibAudioBackend()
    {
        try { Raylib.AttachAudioMixedProcessor(&Limit); mLimiter = true; }
        catch (Exception e) { Log.Warning("audio limiter: " + e.Message); }
    }

    ClipData DataOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipData d && d.Owner == this) return d;
        d = new ClipData { Owner = this, Clip = clip };
        d.WavLength = clip.WavLength;
        d.Wav = (byte*)NativeMemory.Alloc((nuint)d.WavLength);
        clip.WriteWav(new Span<byte>(d.Wav, d.WavLength));
        sbyte* type = stackalloc sbyte[5] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var wave = Raylib.LoadWaveFromMemory(type, d.Wav, d.WavLength);
        d.Base = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        clip.BackendHandle = d;
        mClips.Add(d);
        return d;
    }

    Instance FreeInstance(ClipData d)
    {
        Instance oldest = null;
        foreach (var inst in d.Instances)
        {
            if (!Raylib.IsSoundPlaying(inst.Sound)) return inst;
            if (oldest == null || inst.StartedAt < oldest.StartedAt) oldest = inst;
        }
        if (d.Instances.Count < MaxInstances)
        {
            var inst = new Instance { Sound = d.Instances.Count == 0 ? d.Base : Raylib.LoadSoundAlias(d.Base) };
            d.Instances.Add(inst);
            return inst;
        }
        Raylib.StopSound(oldest.Sound);
        return oldest;
    }

    public void Play(int voice, AudioClip clip, bool loop, bool music, float gain)
    {
        var d = DataOf(clip);
        if (!Raylib.IsSoundValid(d.Base)) return;
        if (loop)
        {
            sbyte* type = stackalloc sbyte[5] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var m = Raylib.LoadMusicStreamFromMemory(type, d.Wav, d.WavLength);
            if (!Raylib.IsMusicValid(m)) return;
            m.Looping = true;
            Raylib.SetMusicVolume(m, gain);
            Raylib.PlayMusicStream(m);
            mStreams[voice] = m;
            mStreamIds.Add(voice);
            return;
        }
        var inst = FreeInstance(d);
        if (inst.Owner != 0) mOneShots.Remove(inst.Owner);
        inst.Owner = voice;
        inst.StartedAt = ++mPlays;
        mOneShots[voice] = inst;
        Raylib.SetSoundVolume(inst.Sound, gain);
        Raylib.PlaySound(inst.Sound);
    }

    public void SetGain(int voice, float gain)
    {
        if (mOneShots.TryGetValue(voice, out var inst)) Raylib.SetSoundVolume(inst.Sound, gain);
        else if (mStreams.TryGetValue(voice, out var m)) Raylib.SetMusicVolume(m, gain);
    }

    public void Stop(int voice)
    {
        if (mOneShots.Remove(voice, out var inst))
        {
            if (inst.Owner == voice) { Raylib.StopSound(inst.Sound); inst.Owner = 0; }
        }
        else if (mStreams.Remove(voice, out var m))
        {
            mStreamIds.Remove(voice);
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
        }
    }

    public void Update()
    {
        for (int i = 0; i < mStreamIds.Count; i++)
            if (mStreams.TryGetValue(mStreamIds[i], out var m)) Raylib.UpdateMusicStream(m);
    }

    public void Shutdown()
    {
        if (mLimiter) { try { Raylib.DetachAudioMixedProcessor(&Limit); } catch { } mLimiter = false; }
        foreach (var m in mStreams.Values) { Raylib.StopMusicStream(m); Raylib.UnloadMusicStream(m); }
        mStreams.Clear(); mStreamIds.Clear(); mOneShots.Clear();
        foreach (var d in mClips)
        {
            for (int i = d.Instances.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(d.Instances[i].Sound);
            Raylib.UnloadSound(d.Base);
            NativeMemory.Free(d.Wav);
            d.Wav = null;
            if (ReferenceEquals(d.Clip.BackendHandle, d)) d.Clip.BackendHandle = null;
        }
        mClips.Clear();
    }
}

/// <summary>
/// The audio manager's output for the life of a window: raylib playback when the window opened
/// an audio device, silence otherwise.
/// </summary>
public sealed class WindowAudio : IDisposable
{
    public WindowAudio()
    {
        AudioManager.Instance.Backend = DesktopHost.AudioReady ? new RaylibAudioBackend() : new SilentAudioBackend();
    }

    // Ends every voice and releases the uploads before the device closes.
    public void Dispose() => AudioManager.Instance.Backend = new AudioRecorder();
}
