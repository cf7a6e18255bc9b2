/*
 * Carries navigation bytes under a name, without parsing them.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>Navigation mesh data carried as bytes.</summary>
public sealed class NavMeshData
{
    public string Name { get; }
    public byte[] Data { get; }
    /// <summary>
    /// Null becomes empty; the array is shared with the caller, not copied.
    /// </summary>
    public NavMeshData(string name, byte[] data) { Name = name ?? ""; Data = data ?? Array.Empty<byte>(); }
    public override string ToString() => Name;
}
