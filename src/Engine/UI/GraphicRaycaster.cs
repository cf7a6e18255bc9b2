using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Hits the raycast-target graphics of its canvas's layer under the pointer.</summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Layers whose objects are hit (all by default).</summary>
    public int BlockingMask = -1;
    readonly List<Graphic> mGraphics = new();

    public override void Raycast(PointerEventData e, List<RaycastResult> results)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        mGraphics.Clear();
        canvas.CollectGraphics(mGraphics);
        int order = canvas.EffectiveSortingOrder;
        var root = canvas.RootCanvas;
        var cpt = root.ScreenToCanvas(e.Position);
        var world = root.Transform.TransformPoint(new Vector3(cpt, 0));
        for (int i = 0; i < mGraphics.Count; i++)
        {
            var g = mGraphics[i];
            if (!g.RaycastTarget || !LayerMask.Contains(BlockingMask, g.Owner.Layer)) continue;
            var local = g.Transform.InverseTransformPoint(world);
            if (!g.HitTest(new Vector2(local.X, local.Y))) continue;
            // What a mask clips away is not there for the pointer either.
            var mask = RectMask2D.Of(g);
            if (mask != null && !mask.Contains(e.Position)) continue;
            results.Add(new RaycastResult
            {
                Target = g.Owner, Module = this, SortingOrder = order, Depth = i,
                Distance = 0, ScreenPosition = e.Position, WorldPosition = g.Transform.TransformPoint(new Vector3(local.X, local.Y, 0)),
            });
        }
    }
}
