using System.Numerics;

/// <summary>The pooled combo text: "+n" and the number of slices in Chinese numerals with "连斩!".</summary>
public class ComboText : PopupText
{
    // Every combo line made once for all combo texts: a frenzy shows one every few cuts.
    static readonly string[] _comboLines = ChineseNumerals.Build().Select(n => n + "连斩!").ToArray();

    protected override void OnCreate()
    {
        base.OnCreate();
        StartHidden(AnimationComplete);
    }

    public void SetCombo(int num, Vector3 position)
    {
        Owner.SetActive(true);
        if (TextPoint != null) TextPoint.Text = ChineseNumerals.Points(num);
        int n = Math.Clamp(num, 1, 99);
        if (TextDesc != null) TextDesc.Text = _comboLines[n];
        Transform.Position = position;
        KeepOnPlane();
    }

    public void AnimationComplete() => GameUIManager.Instance.RestoreComboText(this);
}
