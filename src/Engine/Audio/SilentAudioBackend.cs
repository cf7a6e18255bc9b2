namespace Engine.Audio;

/// <summary>A backend that plays nothing (no audio device).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(int voice, AudioClip clip, bool loop, bool music, float gain) { }
    public void SetGain(int voice, float gain) { }
    public void Stop(int voice) { }
    public void Update() { }
    public void Shutdown() { }
}
