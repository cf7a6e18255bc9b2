using Engine.SceneGraph;
using Engine.UI;

/// <summary>A life slot: its cross lights when the life is lost.</summary>
public class FruitCountItem : Component
{
    public Image XLight;

    protected override void OnCreate()
    {
        XLight ??= Transform.Find("XLight")?.Owner.GetComponent<Image>();
        if (XLight != null) XLight.Enabled = false;
    }

    public void SetActiveX(bool value)
    {
        if (Alive.Is(XLight)) XLight.Enabled = value;
    }
}
