using System.IO.Compression;
using System.Text.Json;

namespace Engine;

/// <summary>A font asset: the bytes of a font file, or none for the application's UI font.</summary>
public sealed partial class Font
{
    public string Name { get; }
    public byte[] Data { get; }
    public bool IsUiFont => Data == null;
    public Font(string name, byte[] data) { Name = name ?? ""; Data = data; }
    public override string ToString() => Name;
}
