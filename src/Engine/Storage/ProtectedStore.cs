using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// Protected credential storage: one secret text per key, kept apart from the preferences in its
/// own file in the persistent data folder. Each value is sealed with AES-GCM (the key name is the
/// associated data) under a random 256-bit key held in a separate key file; both files are
/// created with mode 0600.
/// This protects the secrets against casual reading of the data file, a copied preferences file
/// or a backup of the data file alone; it does not protect against the same user (or root) who
/// can read the key file. Values are never logged; failures name only the key.
/// </summary>
public static class ProtectedStore
{
    public const string FileName = "secrets.dat";
    public const string KeyFileName = "secrets.key";
    const int NonceSize = 12, TagSize = 16, KeySize = 32;

    static readonly object sLock = new();

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);
    public static string KeyFilePath => Path.Combine(Application.PersistentDataPath, KeyFileName);

    public static bool HasKey(string key) { lock (sLock) return key != null && ReadAll().ContainsKey(key); }

    /// <summary>The secret stored under the key, or the default when there is none or it cannot be read.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        if (key == null) return defaultValue;
        lock (sLock)
        {
            if (!ReadAll().TryGetValue(key, out var sealedText)) return defaultValue;
            try
            {
                var blob = Convert.FromBase64String(sealedText);
                if (blob.Length < NonceSize + TagSize) throw new CryptographicException("short value");
                var keyBytes = LoadKey(create: false);
                if (keyBytes == null) throw new CryptographicException("key file missing");
                var plain = new byte[blob.Length - NonceSize - TagSize];
                using var aes = new AesGcm(keyBytes, TagSize);
                aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(key));
                return Encoding.UTF8.GetString(plain);
            }
            catch (Exception e)
            {
                Log.WarningOnce("protected-read:" + key, "ProtectedStore: the value of \"" + key + "\" cannot be read (" + e.GetType().Name + ")");
                return defaultValue;
            }
        }
    }

    public static void SetString(string key, string value)
    {
        if (key == null) return;
        lock (sLock)
        {
            try
            {
                var keyBytes = LoadKey(create: true);
                var plain = Encoding.UTF8.GetBytes(value ?? "");
                var blob = new byte[NonceSize + TagSize + plain.Length];
                RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
                using (var aes = new AesGcm(keyBytes, TagSize))
                    aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(key));
                CryptographicOperations.ZeroMemory(plain);
                var all = ReadAll();
                all[key] = Convert.ToBase64String(blob);
                WriteAll(all);
            }
            catch (Exception e)
            {
                Log.Warning("ProtectedStore: cannot store \"" + key + "\" (" + e.GetType().Name + ": " + e.Message + ")");
            }
        }
    }

    public static void DeleteKey(string key)
    {
        if (key == null) return;
        lock (sLock)
        {
            var all = ReadAll();
            if (!all.Remove(key)) return;
            try { WriteAll(all); }
            catch (Exception e) { Log.Warning("ProtectedStore: cannot delete \"" + key + "\" (" + e.GetType().Name + ")"); }
        }
    }

    static Dictionary<string, string> ReadAll()
    {
        var path = FilePath;
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, string>();
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path)) ?? new Dictionary<string, string>();
        }
        catch (Exception e)
        {
            Log.WarningOnce("protected-file", "ProtectedStore: " + FileName + " cannot be read (" + e.GetType().Name + "); starting empty");
            return new Dictionary<string, string>();
        }
    }

    static void WriteAll(Dictionary<string, string> all)
    {
        WritePrivate(FilePath, JsonSerializer.SerializeToUtf8Bytes(all));
    }

    static byte[] LoadKey(bool create)
    {
        var path = KeyFilePath;
        if (File.Exists(path))
        {
            var k = File.ReadAllBytes(path);
            if (k.Length == KeySize) return k;
            Log.WarningOnce("protected-key", "ProtectedStore: the key file is damaged; stored secrets are lost");
            if (!create) return null;
        }
        else if (!create) return null;
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        WritePrivate(path, fresh);
        // Secrets sealed under an older key cannot be opened any more.
        if (File.Exists(FilePath)) File.Delete(FilePath);
        return fresh;
    }

    /// <summary>Writes a file readable by its owner only, through a temporary file and a rename.</summary>
    static void WritePrivate(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }
}
