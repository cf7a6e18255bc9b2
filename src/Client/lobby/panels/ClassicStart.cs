using Engine.SceneGraph;
using Engine.UI;

/// <summary>The classic mode's start panel: a fruit tip and the start button.</summary>
public class ClassicStart : Component
{
    public RawImage tipIcon;
    public Text tipText;

    protected override void OnEnabled() => FruitTips.Show(tipIcon, tipText);

    public void StartGame() => ModeStart.Play(1);
}
