using Engine.UI;

/// <summary>An invisible UI graphic that only takes pointer hits.</summary>
public class NoDrawingRayCast : Graphic
{
    protected override void OnPopulateMesh(UIMeshBuilder mb) => mb.Clear();
}
