/*
 * Checks how the alphas of nested canvas groups combine on the graphics below them. The tree has
 * one graphic under the outer group, one under both groups and one beside them, so the product,
 * the siblings and the way back up are covered together.
 */
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasGroupTests
{
    [Theory]
    // outer group alpha | inner group alpha | inner enabled | alpha the leaf is drawn with
    [InlineData(1f, 1f, true, 1f)]
    [InlineData(0.5f, 1f, true, 0.5f)]
    [InlineData(0.5f, 0.5f, true, 0.25f)]
    [InlineData(0.5f, 0f, false, 0.5f)]   // a disabled group counts for nothing
    [InlineData(2f, -1f, true, 0f)]       // kept within 0 to 1
    public void Groups_multiply_down_the_tree_onto_every_graphic(float outer, float inner, bool innerEnabled, float leafAlpha)
    {
        Headless.Reset();
        var root = new SceneObject("canvas");
        var canvas = root.AddComponent<Canvas>();
        var a = UIObject.Create("a", root.Transform);
        a.AddComponent<CanvasGroup>().Alpha = outer;
        var top = UIObject.Create<Image>("top", a.Transform);
        var b = UIObject.Create("b", a.Transform);
        var g = b.AddComponent<CanvasGroup>();
        g.Alpha = inner;
        g.Enabled = innerEnabled;
        var leaf = UIObject.Create<Text>("leaf", b.Transform);
        var outside = UIObject.Create<Image>("outside", root.Transform);

        var drawn = new List<Graphic>();
        // Walks the tree before the alphas are compared; the list itself is not examined.
        canvas.CollectGraphics(drawn);
        // top sits beside the inner group, so only the outer alpha applies: 2 is cut to 1.
        Assert.Equal(Math.Clamp(outer, 0f, 1f), top.GroupAlpha, 4);
        Assert.Equal(leafAlpha, leaf.GroupAlpha, 4);
        // Made after both groups, so an alpha carried on past their subtree would show here.
        Assert.Equal(1f, outside.GroupAlpha);
        Assert.Equal(leafAlpha, CanvasGroup.AlphaFor(leaf.Owner), 4);
    }
}
