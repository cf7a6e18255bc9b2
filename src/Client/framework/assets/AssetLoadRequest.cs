namespace PemoClient
{
    /// <summary>One asset request: its id, asset name and bundle, and how it ended.</summary>
    public class AssetLoadRequest
    {
        Action<AssetLoadRequest> mCallback;
        public int RequestID { get; private set; }
        public string AssetName { get; private set; }
        public AssetBundleInfo BundleInfo { get; private set; }
        public bool IsRunning { get; private set; }
        public bool IsSuccess { get; private set; }
        public bool IsCancel { get; set; }

        /// <summary>Sets the request up and holds its bundle open.</summary>
        public void Init(int reqID, AssetBundleInfo bundleInfo, string assetName, Action<AssetLoadRequest> callback)
        {
            RequestID = reqID; BundleInfo = bundleInfo; AssetName = assetName; mCallback = callback;
            IsCancel = false; IsRunning = true; IsSuccess = false;
            bundleInfo.AddRef();
        }

        public void OnLoadFinish(bool success)
        {
            IsSuccess = success;
            IsRunning = false;
            mCallback?.Invoke(this);
        }

        /// <summary>Lets go of the bundle.</summary>
        public void Reset()
        {
            BundleInfo?.DelRef();
            mCallback = null;
            BundleInfo = null;
        }
    }
}
