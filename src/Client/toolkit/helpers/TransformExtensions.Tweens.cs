using System.Numerics;
using Engine.Animations;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

/// <summary>
/// Tweens of scene and UI objects. Each helper starts a tween of the tween library and returns
/// its handle (to chain settings, wait for it or kill it); the <c>ease</c> forms set the ease on
/// it, the others keep the library's default. A <c>snapping</c> argument is ignored. A tween whose
/// target the object lacks (no UI rectangle, no graphic) still runs its time and changes nothing.
/// </summary>
public static partial class TransformExtensions
{
    /// <summary>A tween over <paramref name="duration"/> that writes nowhere.</summary>
    static Tween Idle(float duration)
    {
        float v = 0f;
        return Tweens.To(() => v, x => v = x, 1f, duration);
    }

    static Tween MoveUI(RectTransform r, Vector2 end, float duration)
    {
        if (r == null) return Idle(duration);
        return Tweens.To(() => r.AnchoredPosition, p => { if (Alive.Is(r)) r.AnchoredPosition = p; }, end, duration);
    }

    public static Tween DOMoveUI(this Transform target, float x, float y, float duration, bool snapping)
        => MoveUI(Find<RectTransform>(target), new Vector2(x, y), duration);

    public static Tween DOMoveUI(this Transform target, float x, float y, float duration, bool snapping, Ease ease)
        => DOMoveUI(target, x, y, duration, snapping).SetEase(ease);

    /// <summary>Moves by (x, y) from where the rectangle is now; two calls in one frame end at the same place.</summary>
    public static Tween DOMoveDeltaUI(this Transform target, float x, float y, float duration, bool snapping)
    {
        var r = NeedRect(target);
        return MoveUI(r, r.AnchoredPosition + new Vector2(x, y), duration);
    }

    public static Tween DOMoveDeltaUI(this Transform target, float x, float y, float duration, bool snapping, Ease ease)
        => DOMoveDeltaUI(target, x, y, duration, snapping).SetEase(ease);

    static Tween RotateLocal(Transform t, Vector3 angles, float duration, RotateMode mode)
        => Tweens.To(() => t.LocalRotation, q => { if (Alive.Is(t)) t.LocalRotation = q; }, angles, duration, mode);

    /// <summary>Turns about z to <paramref name="val"/> degrees by the whole angle: 720 turns twice.</summary>
    public static Tween DORotateUI(this Transform target, float val, float duration)
    {
        Need(target);
        return RotateLocal(target, new Vector3(0, 0, val), duration, RotateMode.WholeAngle);
    }

    public static Tween DORotateUI(this Transform target, float val, float duration, Ease ease) => DORotateUI(target, val, duration).SetEase(ease);

    /// <summary>Turns the local rotation to the Euler angles the shortest way.</summary>
    public static Tween DORotate(this Transform target, float x, float y, float z, float duration)
    {
        Need(target);
        return RotateLocal(target, new Vector3(x, y, z), duration, RotateMode.Shortest);
    }

    public static Tween DORotate(this Transform target, float x, float y, float z, float duration, Ease ease)
        => DORotate(target, x, y, z, duration).SetEase(ease);

    /// <summary>Turns the forward axis towards the world point (world up).</summary>
    public static Tween DOLookAt(this Transform target, float x, float y, float z, float duration)
    {
        Need(target);
        return Tweens.LookAt(target, new Vector3(x, y, z), duration);
    }

    public static Tween DOLookAt(this Transform target, float x, float y, float z, float duration, Ease ease)
        => DOLookAt(target, x, y, z, duration).SetEase(ease);

    /// <summary>Scales a UI rectangle to (x, y); its z scale is 0 from the first step on.</summary>
    public static Tween DoScaleUI(this Transform target, float x, float y, float duration, bool snapping)
    {
        if (Find<RectTransform>(target) == null) return Idle(duration);
        return Tweens.To(() => new Vector2(target.LocalScale.X, target.LocalScale.Y),
            s => { if (Alive.Is(target)) target.LocalScale = new Vector3(s.X, s.Y, 0); }, new Vector2(x, y), duration);
    }

    public static Tween DoScaleUI(this Transform target, float x, float y, float duration, bool snapping, Ease ease)
        => DoScaleUI(target, x, y, duration, snapping).SetEase(ease);

    public static Tween DOScale(this Transform target, float x, float y, float z, float duration)
    {
        Need(target);
        return Tweens.To(() => target.LocalScale, s => { if (Alive.Is(target)) target.LocalScale = s; }, new Vector3(x, y, z), duration);
    }

    public static Tween DOScale(this Transform target, float x, float y, float z, float duration, Ease ease)
        => DOScale(target, x, y, z, duration).SetEase(ease);

    // ---- colours and fades ----

    // A byte of a channel as the colour tweens take it: cut, not rounded, with room for the float
    // error of a byte gone to float and back, so a kept alpha never creeps down step by step.
    static byte TruncByte(float c) => (byte)Math.Clamp((int)(c * 255f + 1e-3f), 0, 255);

    /// <summary>Tweens the graphic's red, green and blue (in byte steps) to (r, g, b)/255; its alpha stays.</summary>
    public static Tween DOColor(this Transform target, byte r, byte g, byte b, float duration, bool snapping)
    {
        var gr = Find<Graphic>(target);
        if (gr == null) return Idle(duration);
        return Tweens.To(() => gr.Color, c =>
        {
            if (!Alive.Is(gr)) return;
            gr.Color = Color.FromBytes(c.R8, c.G8, c.B8, TruncByte(gr.Color.A));
        }, Color.FromBytes(r, g, b, gr.Color.A8), duration);
    }

    public static Tween DOColor(this Transform target, byte r, byte g, byte b, float duration, bool snapping, Ease ease)
        => DOColor(target, r, g, b, duration, snapping).SetEase(ease);

    /// <summary>Fades the object's canvas group to <paramref name="a"/> (0 to 1), or without one its graphic's alpha (its colour kept).</summary>
    public static Tween DOAlphaF(this Transform target, float a, float duration, bool snapping)
    {
        var o = Need(target);
        var group = o.GetComponent<CanvasGroup>();
        if (group != null) return Tweens.To(() => group.Alpha, v => { if (Alive.Is(group)) group.Alpha = v; }, a, duration);
        var gr = o.GetComponent<Graphic>();
        if (gr == null) return Idle(duration);
        return Tweens.To(() => gr.Color.A, v => { if (Alive.Is(gr)) gr.Color = gr.Color.WithAlpha(v); }, a, duration);
    }

    public static Tween DOAlphaF(this Transform target, float a, float duration, bool snapping, Ease ease)
        => DOAlphaF(target, a, duration, snapping).SetEase(ease);

    // ---- timed material values ----

    public static void DoCommonMaterialColor(this Transform t, string name, int id, float dur, float r, float g, float b, float a, float tr, float tg, float tb, float ta)
        => Find<MaterialController>(t)?.DoCommonMaterialColor(name, id, dur, r, g, b, a, tr, tg, tb, ta);

    public static void DoCommonMaterialFloat(this Transform t, string name, int id, float dur, float val, float tval)
        => Find<MaterialController>(t)?.DoCommonMaterialFloat(name, id, dur, val, tval);

    public static void DoCommonMaterialInt(this Transform t, string name, int id, float dur, int val, int tval)
        => Find<MaterialController>(t)?.DoCommonMaterialInt(name, id, dur, val, tval);

    /// <summary>Sets the material's float property to the begin value now and tweens it to the end value; the object is not used.</summary>
    public static void DoCommonMaterialFloat(this Transform t, Material mat, int id, float duration, float beginValue, float endValue)
    {
        if (mat == null) return;
        mat.SetFloat(id, beginValue);
        Tweens.To(() => mat.GetFloat(id), v => mat.SetFloat(id, v), endValue, duration);
    }

    // ---- sprite-frame animation ----

    public static Tween DoSpriteAnimation(this Transform t, string bundleName, string aniName) => DoSpriteAnimation(t, bundleName, aniName, 1f, 1);

    /// <summary>
    /// Plays the frames of an atlas animation on the object's image: 8 frames a second at speed 1,
    /// linear, <paramref name="times"/> passes (each from the first frame; <see cref="Tween.Endless"/> for ever).
    /// Without the image, the atlas or the animation it is a tween of one second that shows nothing.
    /// </summary>
    public static Tween DoSpriteAnimation(this Transform t, string bundleName, string aniName, float speed, int times)
    {
        var image = Find<Image>(t);
        var frames = image == null ? null : AssetManager.Instance.GetUIAtlasDesc(bundleName, "ui_atlas_desc")?.GetAnimationSprites(aniName);
        var player = new FramePlayer(image, frames);
        float duration = frames != null ? frames.Count * 0.125f / speed : 1f;
        if (float.IsNaN(duration) || float.IsInfinity(duration) || duration < 0) duration = 0; // a speed of 0 or less has no pace
        return Tweens.To(() => player.Last, player.Show, 1f, duration).SetEase(Ease.Linear).SetLoops(times);
    }

    /// <summary>The frame animation's state: the image, its frames and the last value shown.</summary>
    sealed class FramePlayer
    {
        readonly Image mImage;
        readonly List<Sprite> mFrames;
        public float Last;

        public FramePlayer(Image image, List<Sprite> frames) { mImage = image; mFrames = frames; }

        public void Show(float v)
        {
            Last = v;
            if (mFrames == null || mFrames.Count == 0 || !Alive.Is(mImage)) return;
            int n = mFrames.Count;
            int k = Math.Min((int)(v / (1f / n)), n - 1);
            if (k < 0) k = 0;
            var sp = mFrames[k];
            if (mImage.Sprite == sp) return;
            mImage.Sprite = sp;
            mImage.SetNativeSize();
        }
    }
}
