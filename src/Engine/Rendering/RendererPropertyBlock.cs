namespace Engine.Rendering;

/// <summary>A renderer's own property block: read into a caller's block, written back from one (values are copied).</summary>
public abstract partial class Renderer
{
    MaterialPropertyBlock mBlock;

    /// <summary>Copies the renderer's values into <paramref name="into"/> (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (into == null) return;
        into.CopyFrom(mBlock);
    }

    /// <summary>Replaces the renderer's values with a copy of <paramref name="block"/>; none clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock block)
    {
        if (block == null || block.IsEmpty) { mBlock = null; unchecked { PropertyVersion++; } return; }
        (mBlock ??= new MaterialPropertyBlock()).CopyFrom(block);
        unchecked { PropertyVersion++; }
    }

    /// <summary>The renderer's values as the backend reads them; none when it has none.</summary>
    public MaterialPropertyBlock PropertyBlock => mBlock;
    public int PropertyVersion { get; private set; }
}
