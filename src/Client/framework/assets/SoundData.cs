using Engine.Assets;
using Engine.Audio;
using Engine.Logging;
using Engine.Timing;

namespace PemoClient
{
    /// <summary>
    /// The process-wide cache of sound clips by name, loaded from the built-in resources under
    /// "Sound/". A name that has no clip is cached as none too, so it is looked up only once.
    /// </summary>
    public static class SoundData
    {
        public static readonly Dictionary<string, AudioClip> AudioDict = new();

        static SoundData()
        {
            // A fresh world (tests) starts with an empty cache.
            World.OnReset(() => AudioDict.Clear());
        }

        /// <summary>The clip named <paramref name="name"/>, or none.</summary>
        public static AudioClip GetAudio(string name)
        {
            if (name == null) return null;
            if (AudioDict.TryGetValue(name, out var clip)) return clip;
            if (name.Length == 0 || name.Contains("..") || name.StartsWith('/') || name.StartsWith('\\') || name.Contains(':'))
                Log.Warning("SoundData: not a sound name: " + name);
            else
                clip = Resources.Load<AudioClip>("Sound/" + name);
            AudioDict[name] = clip;
            return clip;
        }
    }
}
