using System.Numerics;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>Packs its children, as circles of their diagonal, into columns stacked upward, and sizes its width to them.</summary>
public class ChildFillRect : Component
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    RectTransform uiRect;
#pragma warning restore IDE1006

    protected override void OnStart() => uiRect = Owner.GetComponent<RectTransform>();

    public void FillAllChild()
    {
        if (uiRect == null) return; // nothing before its first frame
        float H = uiRect.SizeDelta.Y, x0 = 0, y = 0, w = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner.GetComponent<RectTransform>();
            if (child == null) continue; // only UI rectangles are packed
            float d = child.SizeDelta.Length();
            float next = y + 2 + d;
            if (H >= next) child.AnchoredPosition = new Vector2(x0 + d / 2, y + d / 2);
            else
            {
                x0 = x0 + w + 2;
                child.AnchoredPosition = new Vector2(x0 + d / 2, d / 2);
                w = 0;
                next = d + 2;
            }
            w = MathF.Max(w, d);
            y = next;
        }
        uiRect.SizeDelta = new Vector2(x0 + w + 10, uiRect.SizeDelta.Y);
    }
}
