using System.Numerics;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;

/// <summary>The arcade mode's start panel: a fruit tip, the player's place on the award track and the start button.</summary>
public class ArcadeStart : Component
{
    public RectTransform light;
    public RectTransform content;
    public Slider slider;
    public Text scoreText;
    public RawImage tipIcon;
    public Text tipText;
    public Vector3 start;
    bool mHasStart;

    protected override void OnEnabled() => FruitTips.Show(tipIcon, tipText);

    protected override void OnStart()
    {
        int total = Preferences.GetInt("totalScore", 0);
        if (light != null) { light.SyncAll(); start = light.Transform.Position; mHasStart = true; }
        if (slider != null) slider.Value = total;
        if (scoreText != null) scoreText.Content = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        TrackStrip.MoveTo(content, total);
    }

    // The marker stays where it was while the strip moves under it.
    protected override void OnUpdate()
    {
        if (light != null && mHasStart) light.Transform.Position = start;
    }

    public void StartGame() => ModeStart.Play(4);
}
