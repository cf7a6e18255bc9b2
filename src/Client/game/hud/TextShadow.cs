using Engine.SceneGraph;
using Engine.UI;

/// <summary>Keeps a text's shadow or outline copy showing the same text as its source.</summary>
public class TextShadow : Component
{
    public Text Source;
    Text _own;

    protected override void OnStart() => _own = GetComponent<Text>();

    protected override void OnLateUpdate()
    {
        if (_own == null) return;
        bool show = Alive.Is(Source) && Source.IsActiveAndEnabled;
        if (_own.Enabled != show) _own.Enabled = show;
        if (show) _own.SetContent(Source.Chars);
    }
}
