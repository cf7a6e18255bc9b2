using Engine.Audio;

namespace PemoClient
{
    /// <summary>The system's own operation on the audio manager.</summary>
    public static class AudioManagerExtensions
    {
        /// <summary>
        /// Stops the sound-channel audio with that id, fading it over
        /// <paramref name="fadeOutSeconds"/> when above 0; an id that is not playing does nothing.
        /// </summary>
        public static void StopSound(this AudioManager manager, int id, float fadeOutSeconds)
            => manager?.StopSoundById(id, fadeOutSeconds);
    }
}
