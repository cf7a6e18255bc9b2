namespace Engine;

/// <summary>
/// Layer names and masks. Layers 0 to 31; a few engine layers are named from the start and the
/// game names its own with <see cref="Define"/>.
/// </summary>
public static class LayerMask
{
    static readonly string[] sNames = new string[32];

    static LayerMask() => DefineBuiltIns();

    static void DefineBuiltIns()
    {
        Array.Clear(sNames);
        sNames[0] = "Default"; sNames[1] = "TransparentFX"; sNames[2] = "Ignore Raycast";
        sNames[4] = "Water"; sNames[5] = "UI";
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
