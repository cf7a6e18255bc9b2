using Engine.Core;

namespace PemoClient
{
    /// <summary>The two content folders, each ending with "/".</summary>
    public static class AssetConfig
    {
        /// <summary>The packaged files folder + "/android/".</summary>
        public static string StreamingAssetsPath => Application.DataPath + "/android/";
        /// <summary>The persistent data folder + "/".</summary>
        public static string PersistentDataPath => Application.PersistentDataPath + "/";
    }
}
