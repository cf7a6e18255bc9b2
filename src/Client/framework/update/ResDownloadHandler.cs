using Engine.Net;

namespace PemoClient
{
    /// <summary>
    /// Receives one file into a store of its listed size, keeping the checksum chunk by chunk.
    /// Bytes beyond the store are not written: the transfer is ended and marked as overflowing,
    /// which the worker reports as a size error. A store up to <see cref="InitialStore"/> is
    /// allocated once at the listed size; a larger one grows as bytes arrive, so a list that
    /// claims large files costs memory only for what the server really sends.
    /// </summary>
    public class ResDownloadHandler : DownloadHandlerScript
    {
        Action<int, int> mReceiveCallBack;
        int mExpectLen = -1;
        int mReceiveLen;
        MemoryStream mRecvBuffer;
        ulong mCrc = 0xFFFFFFFFul;
        readonly int mTag;
        readonly int mFileSize;
        byte[] mByteDatas;

        /// <summary>The largest store made whole at the start.</summary>
        public const int InitialStore = 4 * 1024 * 1024;

        public ResDownloadHandler(byte[] buffer, int fileSize, int tag) : base(buffer)
        {
            mTag = tag;
            mFileSize = Math.Max(0, fileSize);
            if (mFileSize <= InitialStore)
            {
                mByteDatas = new byte[mFileSize];
                mRecvBuffer = new MemoryStream(mByteDatas, 0, mByteDatas.Length, true);
            }
            else mRecvBuffer = new MemoryStream(InitialStore);
        }

        public ulong GetCrc() => mCrc;

        /// <summary>The store: the listed size, zeros past what arrived.</summary>
        public byte[] GetDownloadData()
        {
            if (mByteDatas != null) return mByteDatas;
            if (mRecvBuffer.Length != mFileSize) mRecvBuffer.SetLength(mFileSize);
            var bytes = mRecvBuffer.GetBuffer();
            return mByteDatas = bytes.Length == mFileSize ? bytes : mRecvBuffer.ToArray();
        }
        /// <summary>Bytes the server sent so far, the refused ones of an overflow included.</summary>
        public int ReceivedLength => mReceiveLen;
        public int ExpectLength => mExpectLen;
        /// <summary>The body was longer than the store.</summary>
        public bool IsOverflow { get; private set; }

        public void RegisterReceiveDataCallback(Action<int, int> callback) => mReceiveCallBack = callback;

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            if (data == null || data.Length == 0 || dataLength <= 0) return false;
            mReceiveLen += dataLength;
            if (mReceiveLen > mFileSize)
            {
                IsOverflow = true;
                return false;
            }
            mRecvBuffer.Write(data, 0, dataLength);
            mReceiveCallBack?.Invoke(dataLength, mTag);
            mCrc = GameTool.GetCRC32(data, dataLength, mCrc);
            return true;
        }

        protected override void ReceiveContentLength(long contentLength)
            => mExpectLen = contentLength > int.MaxValue ? int.MaxValue : (int)contentLength;

        protected override void CompleteContent() { }

        protected override float GetProgress() => mExpectLen < 0 ? 0f : mExpectLen == 0 ? 1f : (float)mReceiveLen / mExpectLen;

        public float Progress => GetProgress();

        public override void Dispose()
        {
            mRecvBuffer?.Dispose();
            mRecvBuffer = null;
            base.Dispose();
        }
    }
}
