using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>Sets its rectangle's width and/or height to the preferred size of its content (a text, or a group's children).</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    internal override bool WantsUpdate => false;

    protected override void OnCreate() => RectTransform.Of(Owner);

    /// <summary>Applies the fit now (the width first, so a wrapped text's height follows it).</summary>
    public void Fit()
    {
        var rt = RectTransform.Of(Owner);
        if (HorizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(0, LayoutUtility.GetPreferredSize(rt, 0));
        if (VerticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(1, LayoutUtility.GetPreferredSize(rt, 1));
    }
}
