namespace PemoClient
{
    /// <summary>One file to download, made by the file-list comparison and shared with the download engine.</summary>
    public class ResDownloadTask
    {
        public string bundleName;
        /// <summary>Relative to the server's "android/" folder and to the persistent data folder.</summary>
        public string filePath;
        public string url;
        public ulong crc32;
        public int fileSize;
        /// <summary>Larger downloads earlier.</summary>
        public int priority;
        /// <summary>Handed to the engine and not yet reported finished.</summary>
        public bool isDownloading;
        /// <summary>A download worker holds it; that worker alone makes its attempts.</summary>
        public bool isUsing;
        /// <summary>Attempts started in the current batch.</summary>
        public int retryCount;
        /// <summary>Number of the batch that counted it; 0 until counted.</summary>
        public int tag;
        /// <summary>The content on its way from the worker to the file-writing thread.</summary>
        public byte[] data;
        /// <summary>The content was written to storage.</summary>
        public bool result;
    }
}
