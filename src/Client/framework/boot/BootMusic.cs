using Engine.Audio;
using Engine.SceneGraph;

namespace PemoClient
{
    /// <summary>Loops one clip as the music for as long as its object lives.</summary>
    public class BootMusic : Component
    {
        public AudioClip Clip;
        int mVoice = AudioManager.NoVoice;

        public void Play()
        {
            if (Clip == null) return;
            mVoice = AudioManager.Instance.PlayMusic(Clip, 1f, true, true);
        }

        public bool IsPlaying => mVoice != AudioManager.NoVoice && AudioManager.Instance.Music?.Clip == Clip;

        protected override void OnDestroyed()
        {
            if (IsPlaying) AudioManager.Instance.StopMusic();
            mVoice = AudioManager.NoVoice;
        }
    }
}
