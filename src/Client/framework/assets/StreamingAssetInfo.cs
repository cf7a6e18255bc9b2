using System.Collections;
using Engine.Assets;
using Engine.Logging;
using Engine.Net;

namespace PemoClient
{
    /// <summary>One loose packaged file shared by its file requests.</summary>
    public class StreamingAssetInfo
    {
        WebRequest mWWW;
        int mRefCount;
        Texture2D mTexture;
        bool mFailed;

        public string AssetPath { get; }
        public AssetState State { get; private set; } = AssetState.Unload;
        /// <summary>The read ended without the file's bytes (missing file, error, or it threw).</summary>
        public bool IsFailed => mFailed;
        public int RefCount => mRefCount;

        public StreamingAssetInfo(string assetPath) { AssetPath = assetPath; }

        public void LoadAssetAsync()
        {
            if (State != AssetState.Unload) return;
            State = AssetState.Loading;
            mFailed = false;
            if (AppInterface.StartCoroutine == null)
            {
                Log.Error("StreamingAssetInfo._LoadAssetAsync(): no routine runner for " + AssetPath);
                Finish(failed: true);
                return;
            }
            AppInterface.StartCoroutine(_LoadAssetAsync());
        }

        IEnumerator _LoadAssetAsync()
        {
            WebRequest req = null;
            // Packaged files only: a path that climbs out of the packaged folder or names another place is refused.
            if (!AssetPathCache.IsSafeRelative(AssetPath))
            {
                Log.Error("StreamingAssetInfo: refused the path \"" + AssetPath + "\" (absolute, with .. or not a packaged file)");
                Finish(failed: true);
                yield break;
            }
            try { req = WebRequest.Get(AssetManager.Instance.GetAbsolutePath(AssetPath)).Send(); }
            catch (Exception e)
            {
                Log.Error("StreamingAssetInfo._LoadAssetAsync(): " + e.Message);
                Finish(failed: true);
                yield break;
            }
            yield return req;
            if (State != AssetState.Loading) { req.Dispose(); yield break; } // released while reading
            try
            {
                if (req.IsError) Log.Warning("StreamingAssetInfo: " + AssetPath + ": " + req.Error);
                mWWW = req;
                Finish(failed: req.IsError);
            }
            catch (Exception e)
            {
                Log.Error("StreamingAssetInfo._LoadAssetAsync(): " + e.Message);
                mWWW = null;
                Finish(failed: true);
            }
        }

        void Finish(bool failed)
        {
            mFailed = failed;
            State = AssetState.Loaded;
        }

        public void AddRef() => mRefCount++;
        public void DelRef() { if (mRefCount > 0) mRefCount--; }

        public bool TryUnload()
        {
            if (mRefCount > 0) return false;
            mWWW?.Dispose();
            mWWW = null;
            mTexture = null;
            State = AssetState.Unload;
            return true;
        }

        public bool IsLoaded() => State == AssetState.Loaded;
        public bool IsUnloaded() => State == AssetState.Unload;

        public Texture2D GetTexture2D()
        {
            if (!IsLoaded() || mFailed || mWWW == null) return null;
            return mTexture ??= Texture2D.Decode(Path.GetFileNameWithoutExtension(AssetPath), mWWW.ResponseBytes);
        }

        public string GetText() => IsLoaded() && !mFailed && mWWW != null ? mWWW.ResponseText : null;
    }
}
