using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Logging;

namespace PemoClient
{
    /// <summary>Client configuration ("data.cnf", flattened) and server configuration.</summary>
    public static class GameConfig
    {
        public const string ConfigFileName = "data.cnf";
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
        static Dictionary<string, string> mClientConfigMap = new();
        static readonly Dictionary<string, string> mServerConfigMap = new();
#pragma warning restore IDE1006

        /// <summary>Font of the boot chain's preload; nothing sets it on the live path.</summary>
        public static object DefaultFont { get; set; }
        /// <summary>Default animator controller; nothing sets it.</summary>
        public static object DefaultAnimatorController { get; set; }

        public static void Init()
        {
            DefaultFont = null;
            DefaultAnimatorController = null;
            string path = FileUtils.CombinePath(Application.DataPath, ConfigFileName);
            var data = FileUtils.GetFileData(path);
            if (data == null || data.Length == 0) return;
            var before = new Dictionary<string, string>(mClientConfigMap);
            try
            {
                JsonConverter.ParseJson(data, ref mClientConfigMap);
            }
            catch (JsonException e)
            {
                // A broken or unreadable file must not end start-up: report where it broke and keep the defaults.
                mClientConfigMap = before;
                Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "GameConfig: {0} cannot be read (line {1}, position {2}): {3}; using defaults.",
                    path, (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1, e.Message));
            }
        }

        /// <summary>
        /// Lays a second packaged file over the client configuration: its keys replace or join
        /// those already read. A missing file changes nothing; an unreadable one is reported and
        /// changes nothing. True when the file was read.
        /// </summary>
        public static bool LayOver(string fileName)
        {
            string path = FileUtils.CombinePath(Application.DataPath, fileName);
            var data = FileUtils.GetFileData(path);
            if (data == null || data.Length == 0)
            {
                Log.Error("GameConfig: " + path + " is missing or empty; nothing laid over the configuration.");
                return false;
            }
            var map = new Dictionary<string, string>();
            try { JsonConverter.ParseJson(data, ref map); }
            catch (JsonException e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "GameConfig: {0} cannot be read (line {1}): {2}; nothing laid over the configuration.",
                    path, (e.LineNumber ?? 0) + 1, e.Message));
                return false;
            }
            foreach (var kv in map) mClientConfigMap[kv.Key] = kv.Value;
            return true;
        }

        public static string GetClientConfig(string key, string defaultValue)
            => key != null && mClientConfigMap.TryGetValue(key, out var v) ? v : defaultValue;

        public static int GetClientConfigInt(string key, int defaultValue)
        {
            var s = GetClientConfig(key, null);
            if (s == null) return defaultValue;
            return int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
        }

        public static bool GetClientConfigBool(string key, bool defaultValue)
        {
            var s = GetClientConfig(key, null);
            if (s == null) return defaultValue;
            s = s.Trim();
            if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase)) return true;
            if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase)) return false;
            return defaultValue;
        }

        public static void SetClientConfig(string key, string value) => mClientConfigMap[key] = value;

        public static string GetServerConfig(string key)
            => key != null && mServerConfigMap.TryGetValue(key, out var v) ? v : null;

        public static void SetServerConfig(string key, string value) => mServerConfigMap[key] = value;

        /// <summary>Inserts; a key already present raises a duplicate-key error.</summary>
        public static void AddServerConfig(string key, string value) => mServerConfigMap.Add(key, value);

        public static void ClearServerConfig() => mServerConfigMap.Clear();

        /// <summary>Forgets the client configuration (tests and a fresh process).</summary>
        internal static void ResetClientConfig() => mClientConfigMap = new Dictionary<string, string>();
    }
}
