/*
 * Drives follow, billboard, particle, post-effect and reflection components through the transform
 * of the object that carries them. The follow target, follow switch and reflection set-up add
 * their component when it is missing, and the post effector is added only beside a camera. The
 * other calls work on what is already there, so an offset or a reflection object given before its
 * component exists is lost.
 */
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>Following, billboards, particle effects, camera hooks and the planar reflection.</summary>
public static partial class TransformExtensions
{
    public static void SetFollowTarget(this Transform t, Transform targeTransform) => SetFollowTarget(t, targeTransform, false, false);

    /// <summary>Sets the follower's target and flags (added when missing); whether it is enabled stays as it was.</summary>
    public static void SetFollowTarget(this Transform t, Transform targeTransform, bool followRotation, bool followScale)
    {
        var f = GetOrAdd<FollowTarget>(t);
        // A target that is not alive reaches SetTarget as null instead of throwing as a missing t
        // does; both flags are written either way.
        f.SetTarget(Alive.Is(targeTransform) ? targeTransform.Owner : null);
        f.mFollowRotation = followRotation;
        f.mFollowScale = followScale;
    }

    /// <summary>
    /// Adds the component even for false, so the switch can be set before any target is.
    /// </summary>
    public static void SetFollowEnable(this Transform t, bool enable) => GetOrAdd<FollowTarget>(t).mEnable = enable;

    public static void SetFollowTargetOffset(this Transform t, float x, float y, float z) => Find<FollowTarget>(t)?.SetOffset(x, y, z);

    public static void SetBillboardCameraTransform(this Transform t, Transform cameraTransform)
    {
        var b = Find<Billboard>(t);
        if (b != null) b.FollowCameraTransform = Alive.Is(cameraTransform) ? cameraTransform.Owner : null;
    }

    public static void PlayParitcle(this Transform t) => Find<EffectController>(t)?.PlayParitcle();
    public static void PauseParitcle(this Transform t) => Find<EffectController>(t)?.PauseParitcle();
    public static void ReplayParitcle(this Transform t) => Find<EffectController>(t)?.ReplayParitcle();

    /// <summary>The object's post effector; added only to an object with a camera; else none.</summary>
    public static PostEffector EnablePostEffect(this Transform t)
    {
        var o = Need(t);
        var p = o.GetComponent<PostEffector>();
        // Returned before the camera check, so a repeated call adds no second effector.
        if (p != null) return p;
        return o.GetComponent<Camera>() != null ? o.AddComponent<PostEffector>() : null;
    }

    public static void DisablePostEffect(this Transform t)
    {
        var p = Find<PostEffector>(t);
        if (p != null) SceneObject.Destroy(p);
    }

    public static void AddRealtimeReflectionComponent(this Transform t) => GetOrAdd<ReflectionFx>(t);

    public static void AddRealtimeReflectionObj(this Transform t, Transform obj)
    {
        var fx = Find<ReflectionFx>(t);
        // An obj that is not alive is skipped silently, while a missing t throws in Find.
        if (fx != null && Alive.Is(obj)) fx.AddReflectionObj(obj.Owner);
    }

    public static void RealtimeReflectionInit(this Transform t) => Find<ReflectionFx>(t)?.Init();
}
