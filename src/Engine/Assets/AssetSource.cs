using System.IO.Compression;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>What a kind's decoder gets: the asset's bytes and a way to reach the assets it refers to.</summary>
public sealed class AssetSource
{
    public string BundleName { get; }
    public string Name { get; }
    public string Kind { get; }
    public byte[] Bytes { get; }
    readonly Func<string, object> mResolve;
    public AssetSource(string bundleName, string name, string kind, byte[] bytes, Func<string, object> resolve)
    {
        BundleName = bundleName; Name = name; Kind = kind; Bytes = bytes ?? Array.Empty<byte>(); mResolve = resolve;
    }
    public string Text => TextAsset.DecodeUtf8(Bytes);
    /// <summary>An asset of this bundle by name, or "bundle:asset" of an open dependency; none when absent.</summary>
    public object Resolve(string reference) => mResolve?.Invoke(reference);
}
