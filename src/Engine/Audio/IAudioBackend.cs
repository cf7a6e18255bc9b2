namespace Engine.Audio;

/// <summary>
/// Where the audio manager's voices are heard. Each voice is one playing clip under the id the
/// manager gave it; the manager owns timing, fades and volumes and only tells the backend what to
/// start, how loud each voice is and what to stop. Calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> as voice <paramref name="voice"/> at the given gain (0 to 1).</summary>
    void Play(int voice, AudioClip clip, bool loop, bool music, float gain);
    /// <summary>Changes the gain of a playing voice.</summary>
    void SetGain(int voice, float gain);
    /// <summary>Ends a voice; unknown or finished voices are ignored.</summary>
    void Stop(int voice);
    /// <summary>Called once a frame after the manager has advanced its voices.</summary>
    void Update();
    /// <summary>Ends every voice and lets go of what the backend holds for clips.</summary>
    void Shutdown();
}
