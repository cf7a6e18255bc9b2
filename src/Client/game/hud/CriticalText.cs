using System.Numerics;

/// <summary>The critical-hit text: "+10" and "精准命中"; it removes itself after its animation (back to its pool).</summary>
public class CriticalText : PopupText
{
    public const int CriticalScore = 10;

    protected override void OnCreate()
    {
        base.OnCreate();
        StartHidden(AnimationComplete);
        InitText(CriticalScore);
    }

    public void InitText(int score)
    {
        if (TextPoint != null) TextPoint.Text = string.Format("+{0}", score);
        if (TextDesc != null) TextDesc.Text = "精准命中";
    }

    public void ShowCritical(Vector3 position)
    {
        Transform.Position = position;
        KeepOnPlane();
    }

    public void AnimationComplete() => ThrownPool.Remove(Owner);
}
