using System.Numerics;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

/// <summary>Keeps a UI element on the screen point of a world position.</summary>
[ScriptExport]
public class UIScenePoser : Component
{
    Vector3 mWorldPos;
    bool mEnable;
    RectTransform mRectTrans;

    protected override void OnStart() => mRectTrans = Owner.GetComponent<RectTransform>();

    public void SetPosition(float x, float y, float z) => mWorldPos = new Vector3(x, y, z);
    public void SetEnable(bool value) => mEnable = value;

    protected override void OnUpdate()
    {
        if (!mEnable || mRectTrans == null || !Alive.Is(mRectTrans)) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var screen = cam.WorldToScreenPoint(mWorldPos);
        // The screen point in the parent's canvas units, then relative to the element's anchor:
        // screen pixels alone would drift off the point whenever the canvas is scaled.
        var parent = Transform.Parent;
        var canvas = Canvas.FindFor(this);
        if (parent == null || canvas == null) { mRectTrans.AnchoredPosition = new Vector2(screen.X, screen.Y); return; }
        var local = canvas.ScreenToLocal(new Vector2(screen.X, screen.Y), parent);
        var pr = RectTransform.Of(parent.Owner).Rect;
        var anchor = (mRectTrans.AnchorMin + mRectTrans.AnchorMax) * 0.5f;
        var reference = new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
        mRectTrans.AnchoredPosition = local - reference;
    }
}
