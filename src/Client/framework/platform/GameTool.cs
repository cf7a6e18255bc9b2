using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Assets;
using Engine.Core;
using Engine.Host;
using Engine.Logging;
using Engine.Rendering;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

namespace PemoClient
{
    /// <summary>
    /// Static device tools: calls by name on the host's current activity, the device identifier,
    /// the time stamp, address lookup, screenshots, image files and a few conversions.
    /// </summary>
    public static partial class GameTool
    {
        /// <summary>The script seed; nothing beyond the script host keeps it.</summary>
        public static readonly uint mScriptEncryteSeed = 0x6A09E667;

        /// <summary>Name of the host class whose static field "currentActivity" holds the current activity (client key "AndroidPlayerClass").</summary>
        public static string AndroidPlayerClass => GameConfig.GetClientConfig("AndroidPlayerClass", DesktopActivity.ClassName);

        /// <summary>The folder under the persistent data folder that screenshots are written to.</summary>
        public const string ScreenShotFolder = "screen_shots";

        static HostObject CurrentActivity() => HostClasses.Find(AndroidPlayerClass).Get<HostObject>("currentActivity");

        // ---- activity calls whose failures reach the caller ----
        public static void ShowQuitAlert() => CurrentActivity().Call("ShowQuitAlert");

        public static void SetBuglyAppInfo(string channel, string appVersion) => CurrentActivity().Call("SetBuglyAppInfo", channel, appVersion);

        /// <summary>Posts the change to the host's thread, where the window's attributes take the new brightness.</summary>
        public static void SetScreenBrightValue(float val)
        {
            var activity = CurrentActivity();
            activity.Call("runOnUiThread", (Action)(() =>
            {
                var window = activity.Call<HostObject>("getWindow");
                var attrs = window.Call<HostObject>("getAttributes");
                attrs.Set("screenBrightness", val);
                window.Call("setAttributes", attrs);
            }));
        }

        // ---- activity calls that log their failures and give a neutral value ----
        public static float GetScreenBrightValue() => CallAndroidFunc<float>("GetScreenBrightness", null);

        public static void XgPushRegister(string userAccount, string xiaomiAppId, string xiaomiAppKey, string meizuAppId, string meizuAppKey)
            => CallAndroidFunc("XgPushRegister", new object[] { userAccount, xiaomiAppId, xiaomiAppKey, meizuAppId, meizuAppKey });

        public static void XgPushSetTag(string tag) => CallAndroidFunc("XgPushSetTag", new object[] { tag });

        public static void PushDebugEnabled(bool b) { }

        public static int GetProcessCpuRate() => CallAndroidFunc<int>("getProcessCpuRate", null);

        public static void OpenPhoto(string photoName)
        {
            Log.Info("openPhoto:" + photoName);
            CallAndroidFunc("openPhoto", new object[] { photoName });
        }

        public static void OpenCamera(string photoName)
        {
            Log.Info("OpenCamera:" + photoName);
            CallAndroidFunc("openCamera", new object[] { photoName });
        }

        /// <summary>Calls a method of the current activity by name; only the host's named methods can be reached.</summary>
        public static void CallAndroidFunc(string funcName, object[] paramArr)
        {
            try { CurrentActivity().Call(funcName, paramArr ?? Array.Empty<object>()); }
            catch (Exception e) { Log.Error(e.Message); }
        }

        /// <summary>
        /// Raw script function: position 1 is the method name; later texts, numbers (as 32-bit
        /// whole numbers) and bools are its arguments, anything else is left out. Pushes true, or
        /// logs the failure and pushes nothing.
        /// </summary>
        public static int CallAndroidFunc(IScriptStack l)
        {
            try
            {
                var (name, args) = ScriptCallArguments(l);
                CurrentActivity().Call(name, args);
                l.PushBoolean(true);
                return 1;
            }
            catch (Exception e) { Log.Error(e.Message); return 0; }
        }

        /// <summary>The same call, posted to the host's thread.</summary>
        public static int CallAndroidFuncOnUIThread(IScriptStack l)
        {
            try
            {
                var (name, args) = ScriptCallArguments(l);
                var activity = CurrentActivity();
                activity.Call("runOnUiThread", (Action)(() => activity.Call(name, args)));
                l.PushBoolean(true);
                return 1;
            }
            catch (Exception e) { Log.Error(e.Message); return 0; }
        }

        static (string, object[]) ScriptCallArguments(IScriptStack l)
        {
            if (l.ToObject(1) is not string name) throw new ArgumentException("the first argument is not a method name");
            var args = new List<object>();
            for (int i = 2; i <= l.GetTop(); i++)
            {
                switch (l.ToObject(i))
                {
                    case string s: args.Add(s); break;
                    case double d: args.Add(unchecked((int)(long)d)); break;
                    case bool b: args.Add(b); break;
                    case IDisposable other: other.Dispose(); break;
                }
            }
            return (name, args.ToArray());
        }

        public static T CallAndroidFunc<T>(string funcName, object[] paramArr)
        {
            try { return CurrentActivity().Call<T>(funcName, paramArr ?? Array.Empty<object>()); }
            catch (Exception e) { Log.Error(e.Message); return default; }
        }

        // ---- device ----
        public static string GetDeviceID() => SystemInfo.DeviceUniqueIdentifier;

        /// <summary>Whole seconds since 1970-01-01 00:00 UTC, rounded to the nearest.</summary>
        public static int GetTimeStamp()
            => (int)Math.Round((Time.Now.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero);

        /// <summary>The last IPv4 and the last IPv6 address of a host name; a failed lookup passes to the caller.</summary>
        public static void GetIpAddress(string hostName, out string ipV4, out string ipV6)
        {
            ipV4 = ""; ipV6 = "";
            foreach (var a in Dns.GetHostAddresses(hostName))
            {
                if (a.AddressFamily == AddressFamily.InterNetwork) ipV4 = a.ToString();
                else if (a.AddressFamily == AddressFamily.InterNetworkV6) ipV6 = a.ToString();
            }
        }

        public static void RunGC() => GC.Collect();

        /// <summary>The value widened with its sign to 64 bits, written as an unsigned decimal.</summary>
        public static string ToU64String(int val) => unchecked((ulong)(long)val).ToString(CultureInfo.InvariantCulture);

        public static ulong GetRemainder(ulong num1, ulong num2) => num1 % num2;

        // ---- files (scripts reach only what ScriptPaths allows) ----
        public static bool WriteImage(string path, byte[] bytes)
        {
            var full = ScriptPaths.File(path, "GameTool.WriteImage");
            DataFiles.PrepareFile(full);
            File.WriteAllBytes(full, bytes);
            return true;
        }

        public static string ReadImageToBase64(string path)
            => Convert.ToBase64String(File.ReadAllBytes(ScriptPaths.File(path, "GameTool.ReadImageToBase64")));

        /// <summary>True when the folder existed before; false when it was just made.</summary>
        public static bool CreateDirectory(string path)
        {
            var full = ScriptPaths.Folder(path, "GameTool.CreateDirectory");
            if (Directory.Exists(full)) return true;
            Directory.CreateDirectory(full);
            return false;
        }

        // ---- screenshots ----
        public static string EncodeRenderTextureToPNGInPersistentDataPath(RenderTexture renderTexture, string fileName)
            => SaveRenderTexture(renderTexture, fileName, ImageConversion.EncodeToPNG);

        public static string EncodeRenderTextureToJPGInPersistentDataPath(RenderTexture renderTexture, string fileName, int quality)
            => SaveRenderTexture(renderTexture, fileName, t => ImageConversion.EncodeToJPG(t, quality));

        /// <summary>
        /// Reads the render texture back, encodes it and writes it under "screen_shots". The path is
        /// given from the moment it is known, also when encoding or writing then failed. The name must
        /// be a plain file name: one that climbs out of the folder is refused.
        /// </summary>
        static string SaveRenderTexture(RenderTexture renderTexture, string fileName, Func<Texture2D, byte[]> encode)
        {
            string result = "";
            if (renderTexture == null || string.IsNullOrEmpty(fileName)) return result;
            if (!IsPlainFileName(fileName))
            {
                Log.Error("screenshot name is not a plain file name: " + fileName);
                return result;
            }
            try
            {
                string folder = FileUtils.CombinePath(Application.PersistentDataPath, ScreenShotFolder);
                Directory.CreateDirectory(folder);
                var previous = RenderTexture.Active;
                RenderTexture.Active = renderTexture;
                // The temporary texture lives only in this call: it is never uploaded, so nothing is left to free.
                var tex = new Texture2D(renderTexture.Width, renderTexture.Height, "screenshot") { Format = TextureFormat.RGB24, GenerateMipmaps = false };
                try
                {
                    tex.ReadPixels(new Rect(0, 0, renderTexture.Width, renderTexture.Height), 0, 0);
                    tex.Apply();
                }
                finally { RenderTexture.Active = previous; }
                result = FileUtils.CombinePath(folder, fileName);
                File.WriteAllBytes(result, encode(tex));
            }
            catch (Exception e) { Log.Error(e.ToString()); }
            return result;
        }

        static bool IsPlainFileName(string name)
            => name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0;

        // ---- script seed and ciphers ----
        public static uint GetDecryptKey() => mScriptEncryteSeed;

        public static void EncryptData(byte[] data, int dataLen, uint seed) { }

        public static void DecryptData(byte[] data, int dataLen, uint seed) { }
    }
}
