using Engine.SceneGraph;

namespace Engine.Animations;

/// <summary>Plays one clip through time, firing its events once per pass.</summary>
internal sealed class ClipPlayer
{
    public ClipBinding Binding;
    public float Time;
    /// <summary>Whole passes a looping clip has made.</summary>
    public int Cycles;
    public bool Started;
    public float Speed = 1;

    /// <summary>Advances; returns true when a non-looping clip has reached its end.</summary>
    public bool Advance(float dt, SceneObject target, float weight, bool fire = true)
    {
        var clip = Binding.Clip;
        float len = clip.Length;
        float from = Time;
        bool first = !Started;
        Started = true;
        Time += dt * Speed;
        bool ended = false;
        if (clip.Loop && len > 0)
        {
            if (Time >= len)
            {
                if (fire) ClipBinding.FireEvents(clip, target, from, len, first);
                Cycles += (int)(Time / len);
                Time %= len;
                if (fire) ClipBinding.FireEvents(clip, target, 0, Time, true);
                first = false; fire = false;
            }
        }
        else if (Time >= len) { Time = len; ended = true; }
        Binding.Sample(Time, weight);
        if (fire) ClipBinding.FireEvents(clip, target, from, Time, first);
        return ended;
    }
}
