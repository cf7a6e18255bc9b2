/*
 * Gathers the animators and particle systems once, on creation, and drives them together from then
 * on. Ones added below the object later are not reached, and ones destroyed since are skipped by
 * the IsAlive checks.
 */
using Engine.Animations;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>Plays, pauses, stops and replays every animator and particle system below an effect object.</summary>
public class EffectController : Component
{
    Animator[] mAnimatorArr = Array.Empty<Animator>();
    ParticleSystem[] mParticleSystemArr = Array.Empty<ParticleSystem>();

    protected override void OnCreate()
    {
        mAnimatorArr = Owner.GetComponentsInChildren<Animator>(true).ToArray();
        mParticleSystemArr = Owner.GetComponentsInChildren<ParticleSystem>(true).ToArray();
    }

    public void PlayParitcle()
    {
        // Speed is set to 1, not restored: an animator running at 0.5 before a pause comes back at
        // 1.
        foreach (var a in mAnimatorArr) if (a.IsAlive) a.Speed = 1;
        foreach (var p in mParticleSystemArr) if (p.IsAlive) p.Play();
    }

    public void PauseParitcle()
    {
        foreach (var a in mAnimatorArr) if (a.IsAlive) a.Speed = 0;
        foreach (var p in mParticleSystemArr) if (p.IsAlive) p.Pause();
    }

    public void StopParitcle()
    {
        // Animators are only frozen, as in a pause, so PlayParitcle carries on from the same
        // point; ReplayParitcle is what rewinds them.
        foreach (var a in mAnimatorArr) if (a.IsAlive) a.Speed = 0;
        foreach (var p in mParticleSystemArr) if (p.IsAlive) p.Stop();
    }

    /// <summary>Animators start their current state again from time 0 at full speed; particles from a fresh start.</summary>
    public void ReplayParitcle()
    {
        foreach (var a in mAnimatorArr)
        {
            // A skipped animator keeps its speed too, so one stopped earlier stays at 0.
            if (!a.IsAlive || !a.IsActiveAndEnabled) continue;
            a.Play(a.CurrentStateName, 0f);
            a.Speed = 1;
        }
        foreach (var p in mParticleSystemArr)
        {
            if (!p.IsAlive) continue;
            p.Simulate(0f, true, true);
            p.Play();
        }
    }
}
