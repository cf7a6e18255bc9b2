using Engine.Logging;

namespace Engine.Rendering;

/// <summary>The engine's layer numbers; their names are in <see cref="LayerMask"/>.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
}

/// <summary>
/// The one table of layer names, and masks over it. Layers 0 to 31; the engine's layers are
/// named from the start and the game names its own with <see cref="Define"/>.
/// </summary>
public static class LayerMask
{
    static readonly string[] sNames = new string[32];

    static readonly (int layer, string name)[] sBuiltIns =
    {
        (Layers.Default, "Default"), (Layers.TransparentFX, "TransparentFX"), (Layers.IgnoreRaycast, "Ignore Raycast"),
        (Layers.Water, "Water"), (Layers.UI, "UI"),
    };

    static LayerMask() => DefineBuiltIns();

    static void DefineBuiltIns()
    {
        Array.Clear(sNames);
        foreach (var (layer, name) in sBuiltIns) sNames[layer] = name;
    }

    /// <summary>Names a layer (0 to 31). An existing name keeps its first index.</summary>
    public static void Define(string name, int layer)
    {
        if (string.IsNullOrEmpty(name) || layer < 0 || layer > 31) { Log.Warning("LayerMask.Define: bad layer " + name + " " + layer); return; }
        if (NameToLayer(name) >= 0) return;
        if (sNames[layer] != null && sNames[layer] != name) Log.Warning("LayerMask.Define: layer " + layer + " was " + sNames[layer] + ", now " + name);
        sNames[layer] = name;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (name == null) return -1;
        for (int i = 0; i < 32; i++) if (sNames[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer >= 0 && layer < 32 ? sNames[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names are logged and left out.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l < 0) { Log.WarningOnce("layer:" + n, "Unknown layer name: " + n); continue; }
            mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer >= 0 && layer < 32 && (mask & (1 << layer)) != 0;
}
