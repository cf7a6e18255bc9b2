using Engine.Rendering;

/// <summary>The game's own layers, named in the engine's layer table at set-up.</summary>
public static class GameLayers
{
    public const int Fruit = 8;
    public const int Blade = 9;

    static readonly (int layer, string name)[] _layers = { (Fruit, "Fruit"), (Blade, "Blade") };

    public static void Define()
    {
        foreach (var (layer, name) in _layers) LayerMask.Define(name, layer);
    }
}
