using Engine.Audio;
using PemoClient;

/// <summary>Two lists of sound clips, music and sounds, looked up by name (a later clip of a name wins).</summary>
[ScriptExport]
public class AudioDesc
{
    public List<AudioClip> mMusicList = new();
    public List<AudioClip> mSoundList = new();
    Dictionary<string, AudioClip> mMusicDict;
    Dictionary<string, AudioClip> mSoundDict;

    public AudioClip GetMusic(string name) => Find(ref mMusicDict, mMusicList, name);
    public AudioClip GetSound(string name) => Find(ref mSoundDict, mSoundList, name);

    static AudioClip Find(ref Dictionary<string, AudioClip> map, List<AudioClip> list, string name)
    {
        if (map == null)
        {
            map = new Dictionary<string, AudioClip>();
            // A list written as null reads as an empty one.
            if (list != null) foreach (var c in list) if (c != null) map[c.Name] = c;
        }
        return name != null && map.TryGetValue(name, out var clip) ? clip : null;
    }
}
