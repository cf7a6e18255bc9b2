using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Logging;
using ICSharpCode.SharpZipLib.Zip;
using PemoClient.Lua;

namespace PemoClient
{
    /// <summary>
    /// The host of the downloaded Lua scripts: one main state with the module loader and the error
    /// hook, the script archives (or plain files in raw mode), and the table that module "main"
    /// returns. The rest of the game calls that table's functions by name; while no scripts are
    /// loaded every call returns false without a log line.
    /// </summary>
    public class ScriptManager : Singleton<ScriptManager>
    {
        public const string ScriptListName = "script_list";
        public const string ScriptListExt = ".cfg";
        /// <summary>
        /// Must stay equal to ResDownloadMgr.ScriptListSavePath: the updater writes the checked
        /// list there and _LoadScriptFromBundle reads it.
        /// </summary>
        public static string ScriptListSavePath => Application.PersistentDataPath + "/_list.db";

        LuaServer mLuaServer;
        /// <summary>
        /// Null until OnLoadComplete accepts the result of main; CallFunction takes that null as
        /// the sign that no scripts are loaded.
        /// </summary>
        LuaTable mLuaGameObj;
        /// <summary>
        /// Fetched from the table once at load, so OnUpdate needs no lookup per frame; assigning a
        /// new Update in the table later does not change it.
        /// </summary>
        LuaFunction mLuaUpdateFunc;
        bool mLoadFinish;
        /// <summary>
        /// Set when the load routine ends, whatever the outcome. While both flags are false the
        /// load has not started or is still running; ended without mLoadFinish means it failed.
        /// </summary>
        bool mLoadEnded;
        bool mIsRawMode;
        string mScriptPath = "";
        string mScriptConfigPath = "";
        uint mScriptDecryteSeed;
        readonly string mScriptAssetName = "data";
        public Action<int> mScriptTickCallBack;
        /// <summary>
        /// Maps an entry path such as ui/login.lua to the archive that holds it. The number is the
        /// starting capacity, not a limit.
        /// </summary>
        readonly Dictionary<string, ZipFile> mBundleZipFileDic = new(4096);
        /// <summary>
        /// True while __G__TRACKBACK__ runs, so that OnError can recognise an error raised by the
        /// handler itself.
        /// </summary>
        bool mInTrackback;

        public static ScriptManager GetInstance() => Instance;

        /// <summary>
        /// Fresh main state with the error hook and the module loader; nothing when Lua 5.1 is
        /// missing. A state made before is closed first, with the main table taken from it: the
        /// scripts are loaded again into the new state.
        /// </summary>
        public void Init()
        {
            CloseState();
            mIsRawMode = GameConfig.GetClientConfigBool("ScriptRawMode", false);
            mScriptDecryteSeed = GameTool.GetDecryptKey();
            var api = LuaApi.Default(out var error);
            if (api == null)
            {
                // Once per process: the game runs on without scripts.
                Log.WarningOnce("lua-missing", "ScriptManager: " + error + "; scripts cannot run");
                return;
            }
            try { mLuaServer = new LuaServer(api); }
            catch (Exception e) { Log.Exception("ScriptManager: cannot create the script state", e); mLuaServer = null; return; }
            mLuaServer.ErrorHook = OnError;
            if (mIsRawMode)
            {
                mScriptPath = FileUtils.CombinePath(Application.DataPath, GameConfig.GetClientConfig("ScriptRawPath", ""));
                mScriptConfigPath = GameConfig.GetClientConfig("ScriptConfigPath", "");
                mLuaServer.Loader = RawFileLoader;
            }
            else mLuaServer.Loader = ResFileLoader;
        }

        void CloseState()
        {
            mLuaUpdateFunc?.Dispose();
            mLuaGameObj?.Dispose();
            mLuaUpdateFunc = null;
            mLuaGameObj = null;
            mLoadFinish = false;
            mLuaServer?.Dispose();
            mLuaServer = null;
        }

        /// <summary>
        /// The callback is read at the moment StartUp is called, so it has to be set before the
        /// load gets that far.
        /// </summary>
        public void SetLoadScriptTickCallback(Action<int> callback) => mScriptTickCallBack = callback;

        public void StartLoadScript()
        {
            // A finished load is not repeated, but a failed one may be started again; clearing
            // mLoadEnded makes IsLoadFailed answer false while the new attempt runs.
            if (mLoadFinish) return;
            mLoadEnded = false;
            // Marking the load as ended here lets a caller that polls IsLoadFailed stop waiting
            // although no routine was started.
            if (mLuaServer == null) { Log.Error("ScriptManager: no script state; call Init first"); mLoadEnded = true; return; }
            if (mIsRawMode) LoadScriptRawMode();
            else LoadScriptResMode();
        }

        public bool IsLoadFinish() => mLoadFinish;
        /// <summary>The last load has ended without the scripts' main table: nothing will load without a new start.</summary>
        public bool IsLoadFailed() => mLoadEnded && !mLoadFinish;
        public uint ScriptSeed => mScriptDecryteSeed;

        void LoadScriptRawMode() => StartRoutine(mLuaServer.StartUp(mScriptTickCallBack, OnLoadComplete, true));

        void LoadScriptResMode() => StartRoutine(_LoadScriptFromBundle());

        void StartRoutine(IEnumerator routine)
        {
            if (AppInterface.StartCoroutine == null) { Log.Error("ScriptManager: no routine runner is bound"); mLoadEnded = true; return; }
            AppInterface.StartCoroutine(Ending(routine));
        }

        /// <summary>Runs the load to its end, however it ends, and then marks it ended.</summary>
        IEnumerator Ending(IEnumerator routine)
        {
            // The finally block also covers the early yield break exits of the inner routine, so a
            // load that gives up midway is reported by IsLoadFailed instead of looking unfinished.
            try { yield return routine; }
            finally { mLoadEnded = true; }
        }

        IEnumerator _LoadScriptFromBundle()
        {
            var data = FileUtils.GetFileData(ScriptListSavePath);
            // Without a saved list, as before the first update, the list supplied by
            // AssetPathCache is used.
            if (data == null || data.Length == 0) data = AssetPathCache.Instance.InitScriptList();
            var unzipped = ZipUtility.UnzipData(data);
            if (unzipped == null) yield break;
            // Both line endings are accepted, and a trailing newline yields an empty last item,
            // which the loops below skip.
            var lines = Encoding.UTF8.GetString(unzipped).Replace("\r\n", "\n").Split('\n');
            var requests = new Dictionary<int, string>();
            var am = AssetManager.Instance;
            foreach (var line in lines)
            {
                if (line.Length == 0) continue;
                requests[am.LoadAssetAsync(line, mScriptAssetName)] = line;
            }
            int finished = 0;
            while (true)
            {
                // An id of 0 means nothing to report, and ids that are not in requests belong to
                // other loads. One result is read per pass with a frame between passes, so ten
                // bundles take at least nine waits.
                int id = am.GetFinishRequest(out bool success);
                if (id != 0 && requests.ContainsKey(id))
                {
                    finished++;
                    if (!success) { Log.Error("ScriptManager: Load Script From Bundle Error!"); yield break; }
                }
                if (finished < requests.Count) { yield return null; continue; }
                if (!success) { Log.Error("ScriptManager: Load Script From Bundle Error!"); yield break; }
                break;
            }
            // This second pass follows the order of the list, not the order in which the bundles
            // finished loading, so which archive wins a duplicate entry is predictable.
            foreach (var line in lines)
            {
                if (line.Length == 0) continue;
                var asset = am.GetTextAsset(line, mScriptAssetName);
                if (asset == null) { Log.Error("ScriptManager: the bundle " + line + " has no script archive \"" + mScriptAssetName + "\""); yield break; }
                ZipFile zip;
                try { zip = ZipUtility.CreateZipFile(asset.Bytes, null); }
                catch (Exception e) { Log.Error("ScriptManager: the script archive of " + line + " is not a zip archive: " + e.Message); yield break; }
                for (int i = 0; i < zip.Count; i++)
                {
                    var entry = zip[i];
                    // TryAdd keeps the first archive: if the first and third listed bundles both
                    // hold main.lua, the first one serves it.
                    if (entry.IsFile && entry.Name.EndsWith(".lua", StringComparison.Ordinal)) mBundleZipFileDic.TryAdd(entry.Name, zip);
                }
            }
            // Must stay after the loop above, which still fetches the text assets from these
            // bundles.
            foreach (var id in requests.Keys) am.UnLoad(id);
            yield return mLuaServer.StartUp(mScriptTickCallBack, OnLoadComplete, true);
        }

        /// <summary>Bundle mode: the module's entry in the first listed archive that holds it.</summary>
        public byte[] ResFileLoader(string name, ref string absoluteFn)
        {
            var entry = name.Replace('.', '/') + ".lua";
            if (!mBundleZipFileDic.TryGetValue(entry, out var zip))
            {
                Log.Error(string.Format("ScriptManager: Can't Find ZipFile {0}!", name));
                return null;
            }
            byte[] bytes;
            try { bytes = ZipUtility.GetUnzipData(zip, entry, null); }
            catch (Exception e) when (e is InvalidDataException or IOException or ICSharpCode.SharpZipLib.SharpZipBaseException)
            {
                Log.Error("ScriptManager: the script " + entry + " cannot be read: " + e.Message);
                return null;
            }
            if (bytes == null)
            {
                Log.Error(string.Format("ScriptManager: Can't Find File {0}!", name));
                return null;
            }
            return bytes;
        }

        /// <summary>Raw mode: the file under the script folder (configuration modules from their own folder when set).</summary>
        public byte[] RawFileLoader(string name, ref string absoluteFn)
        {
            // Capitals are reported but the file is still read. A disk that ignores case would
            // find a wrongly cased name, while the archive lookup in ResFileLoader would not.
            if (name.Any(c => c >= 'A' && c <= 'Z')) Log.Error("大写脚本名字:" + name);
            // With a configuration folder set, config/item is read from there; without one, the
            // script folder serves it too.
            var folder = mScriptConfigPath.Length > 0 && name.Contains("config/") ? mScriptConfigPath : mScriptPath;
            return ReadRaw(folder, name);
        }

        /// <summary>The configuration folder first, then the archives. Installed nowhere.</summary>
        public byte[] ResFileLoaderExtra(string name)
        {
            // The name alone decides: a configuration module missing from its folder gives null,
            // without a look into the archives.
            if (mScriptConfigPath.Length > 0 && name.Contains("config/")) return ReadRaw(mScriptConfigPath, name);
            string unused = null;
            return ResFileLoader(name, ref unused);
        }

        static byte[] ReadRaw(string folder, string name)
        {
            // The module is a file under the script folder: a name the join would take as a path of its own is refused.
            if (name.StartsWith('/') || name.StartsWith('\\') || name.Contains(':'))
            {
                Log.Error("ScriptManager: refused the module name " + name + " (it names a place outside the script folder)");
                return null;
            }
            var path = FileUtils.CombinePath(folder, name.Replace('.', '/') + ".lua");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }

        public void OnLoadComplete()
        {
            if (mLuaServer == null) return;
            // Going through require sends main through the installed loader like other modules,
            // and one result is requested: the table that main returns.
            mLuaServer.DoBuffer(Encoding.UTF8.GetBytes("return require 'main'"), "=ScriptManager", null, 1, out var results);
            if (results.Length == 0 || results[0] is not LuaTable table)
            {
                Log.Error("ScriptManager: Load main.lua Error!");
                return;
            }
            mLuaGameObj = table;
            mLuaUpdateFunc = table["Update"] as LuaFunction;
            // Set last, when the table and the update function are in place; from here on OnError
            // also hands errors to the scripts.
            mLoadFinish = true;
        }

        /// <summary>
        /// The caller owns the returned function and disposes it, which both CallFunction bodies do
        /// with using.
        /// </summary>
        LuaFunction Lookup(string name)
        {
            if (mLuaGameObj[name] is LuaFunction f) return f;
            Log.Error(string.Format("ScriptManager : Function {0} Not Found!", name));
            return null;
        }

        public bool CallFunction(string name) => CallFunction(name, Array.Empty<object>());

        /// <summary>
        /// True says that the function was found and called, not that it ran without error; after a
        /// failed call, or one that returned nothing, result is null.
        /// </summary>
        public bool CallFunction(string name, out object result)
        {
            result = null;
            if (mLuaGameObj == null || !mLuaServer.IsOpen) return false;
            using var f = Lookup(name);
            if (f == null) return false;
            if (mLuaServer.Call(f, null, 1, out var r) && r.Length > 0) result = r[0];
            return true;
        }

        public bool CallFunction(string name, params object[] args)
        {
            if (mLuaGameObj == null || !mLuaServer.IsOpen) return false;
            using var f = Lookup(name);
            if (f == null) return false;
            mLuaServer.Call(f, args, 0, out _);
            return true;
        }

        public void OnUpdate()
        {
            if (mLoadFinish && mLuaUpdateFunc != null) mLuaServer.Call(mLuaUpdateFunc, null, 0, out _);
        }

        public void DoString(string text)
        {
            // Allows text to run before a load by creating the state on demand. Init can still
            // leave no state, hence the null check on the next line.
            if (mLuaServer == null || !mLuaServer.IsOpen) Init();
            mLuaServer?.DoString(text, "=DoString");
        }

        public LuaServer GetLuaState() => mLuaServer;

        public void StopGC() => mLuaServer?.GC(LuaApi.GCSTOP, 0);

        /// <summary>
        /// Step 0 runs a full collection; another value is passed to Lua as the size of one
        /// incremental step.
        /// </summary>
        public int RunGC(int step) => mLuaServer == null ? 0
            : step == 0 ? mLuaServer.GC(LuaApi.GCCOLLECT, 0) : mLuaServer.GC(LuaApi.GCSTEP, step);

        public int GetMemory() => mLuaServer?.GC(LuaApi.GCCOUNT, 0) ?? 0;

        /// <summary>Every script error: logged, and once loaded handed to the scripts' "__G__TRACKBACK__".</summary>
        public void OnError(string err)
        {
            Log.Warning(err);
            // Until main has been loaded the handler may not be defined yet, so earlier errors are
            // only logged.
            if (!mLoadFinish) return;
            if (mInTrackback)
            {
                // An error inside the handler itself is not handed to it again.
                Log.Error("ScriptManager: __G__TRACKBACK__ raised an error of its own; it is not called for it");
                return;
            }
            if (mLuaServer.GetGlobal("__G__TRACKBACK__") is not LuaFunction handler) return;
            // If the handler fails, the hook re-enters OnError, finds this flag and stops there
            // instead of recursing. The finally block clears it so that the next error is handed
            // over again.
            mInTrackback = true;
            try { using (handler) handler.Invoke(err); }
            finally { mInTrackback = false; }
        }
    }
}
