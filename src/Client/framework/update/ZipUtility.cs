using Engine.Assets;
using Engine.Logging;
using ICSharpCode.SharpZipLib.BZip2;
using ICSharpCode.SharpZipLib.Zip;

namespace PemoClient
{
    /// <summary>
    /// Compression helpers: bzip2 for the file and script lists, zip archives in memory for the
    /// script bundles, and zip writing and extraction for tools.
    /// </summary>
    public static class ZipUtility
    {
        /// <summary>Modification time of every entry the helpers write, whatever the files say.</summary>
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
        static readonly DateTime mDefaultDateTime = DateTime.MinValue;
#pragma warning restore IDE1006

        /// <summary>Says true to leave a file or folder (its full path, last component, folder flag) out of an archive.</summary>
        public delegate bool ZipFilter(string path, string name, bool isDir);

        /// <summary>Entry names are UTF-8 both ways, in every archive the helpers open or write.</summary>
        static readonly StringCodec sNames = StringCodec.FromCodePage(65001);

        /// <summary>
        /// Decompresses bzip2 bytes, piece by piece, up to <paramref name="ceiling"/> bytes (the
        /// lists' limit unless told); none (logged) when they are missing, not bzip2, cut short
        /// or inflate past the ceiling.
        /// </summary>
        public static byte[] UnzipData(byte[] data, int ceiling = Inflation.MaxListBytes)
        {
            try
            {
                using var input = new MemoryStream(data ?? throw new ArgumentNullException(nameof(data)), false);
                using var bz = new BZip2InputStream(input);
                return Inflation.ReadAll(bz, ceiling, "the bzip2 data");
            }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.UnzipData]: " + e);
                return null;
            }
        }

        /// <summary>Whether bytes that look like a zip inflate within the ceilings (<see cref="Inflation.CheckZip"/>).</summary>
        public static bool CheckArchive(byte[] data, out string why) => Inflation.CheckZip(data, out why);

        /// <summary>Compresses bytes as bzip2 with 900 000-byte blocks; failures reach the caller.</summary>
        public static byte[] ZipData(byte[] data)
        {
            using var output = new MemoryStream();
            using (var bz = new BZip2OutputStream(output, 9) { IsStreamOwner = false })
            {
                bz.Write(data, 0, data.Length);
            }
            return output.ToArray();
        }

        /// <summary>Opens a zip archive over bytes in memory; the password is not used. Failures reach the caller.</summary>
        public static ZipFile CreateZipFile(byte[] zipData, string psw)
            => new ZipFile(new MemoryStream(zipData, false), false, sNames);

        /// <summary>
        /// The whole bytes of one entry by exact name; none when no entry has it. An entry that
        /// lists more than <see cref="Inflation.MaxEntryBytes"/>, or inflates past what it lists,
        /// fails with <see cref="Inflation.LimitException"/> before more is kept. Failures reach the caller.
        /// </summary>
        public static byte[] GetUnzipData(ZipFile zipFile, string fileName, string psw)
        {
            var entry = zipFile.GetEntry(fileName);
            if (entry == null) return null;
            var what = "entry " + entry.Name;
            if (entry.Size > Inflation.MaxEntryBytes)
                throw new Inflation.LimitException(what + " lists " + entry.Size + " bytes, over the limit of " + Inflation.MaxEntryBytes);
            using var s = zipFile.GetInputStream(entry);
            return Inflation.ReadExactly(s, entry.Size, Inflation.MaxEntryBytes, what);
        }

        /// <summary>
        /// Writes the files and folders of a list into a zip archive at level 6 (with a password
        /// when one is given). A path that is neither file nor folder ends with false and leaves
        /// the incomplete archive behind.
        /// </summary>
        public static bool ZipFileList(string[] fileList, string savePath, string psw, ZipFilter filterFunc)
        {
            ZipOutputStream zip = null;
            try
            {
                zip = new ZipOutputStream(File.Create(savePath), sNames);
                zip.SetLevel(6);
                if (!string.IsNullOrEmpty(psw)) zip.Password = psw;
                var files = new Dictionary<ZipEntry, byte[]>();
                var dirs = new Dictionary<ZipEntry, byte[]>();
                foreach (var path in fileList ?? Array.Empty<string>())
                {
                    bool ok;
                    if (Directory.Exists(path)) ok = _ZipDir(path, "", filterFunc, files, dirs);
                    else if (File.Exists(path)) ok = _ZipFile(path, "", filterFunc, files, dirs);
                    else ok = false;
                    if (!ok) return false;
                }
                // A folder entry is written once, and only when some file lies under it.
                var listed = dirs.Keys.Where(d => files.Keys.Any(f => f.Name.Contains(d.Name))).ToList();
                foreach (var d in listed) { zip.PutNextEntry(d); zip.Flush(); }
                foreach (var (entry, bytes) in files) { zip.PutNextEntry(entry); zip.Write(bytes, 0, bytes.Length); }
                zip.Finish();
                return true;
            }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.ZipFileList]: " + e);
                return false;
            }
            finally { zip?.Close(); }
        }

        static ZipEntry NewEntry(string name)
        {
            var entry = new ZipEntry(name) { CompressionMethod = CompressionMethod.Deflated };
            entry.DosTime = 0;
            entry.DateTime = mDefaultDateTime;
            return entry;
        }

        internal static bool _ZipFile(string filePath, string parentPath, ZipFilter filterFunc,
            Dictionary<ZipEntry, byte[]> zipFileEntryDic, Dictionary<ZipEntry, byte[]> zipDirEntryDic)
        {
            try
            {
                string name = Path.GetFileName(filePath);
                string entryName = FileUtils.CombinePath(parentPath, name);
                if (filterFunc != null && filterFunc(filePath, name, false)) return true;
                var entry = NewEntry(entryName);
                byte[] bytes;
                using (var fs = File.OpenRead(filePath))
                {
                    bytes = new byte[fs.Length];
                    fs.ReadExactly(bytes);
                }
                entry.Size = bytes.Length;
                zipFileEntryDic[entry] = bytes;
                return true;
            }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.ZipFile]: " + e);
                return false;
            }
        }

        internal static bool _ZipDir(string filePath, string parentPath, ZipFilter filterFunc,
            Dictionary<ZipEntry, byte[]> zipFileEntryDic, Dictionary<ZipEntry, byte[]> zipDirEntryDic)
        {
            try
            {
                string name = Path.GetFileName(filePath.TrimEnd('/', '\\'));
                string dirPath = FileUtils.CombinePath(parentPath, name);
                if (filterFunc != null && filterFunc(filePath, name, true)) return true;
                var entry = NewEntry(dirPath + "/");
                entry.Size = 0;
                zipDirEntryDic[entry] = null;
                foreach (var f in Directory.GetFiles(filePath).OrderBy(f => f, StringComparer.Ordinal))
                    _ZipFile(f, dirPath, filterFunc, zipFileEntryDic, zipDirEntryDic);
                foreach (var d in Directory.GetDirectories(filePath).OrderBy(d => d, StringComparer.Ordinal))
                    if (!_ZipDir(d, dirPath, filterFunc, zipFileEntryDic, zipDirEntryDic)) return false;
                return true;
            }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.ZipDirectory]: " + e);
                return false;
            }
        }

        /// <summary>Extracts a zip file into a folder (with a password when one is given).</summary>
        public static bool UnzipFile(string filePath, string savePath, string psw)
        {
            Stream input;
            try { input = File.OpenRead(filePath); }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.UnzipFile]: " + e);
                return false;
            }
            return _UnzipFile(input, savePath, psw);
        }

        /// <summary>
        /// Extracts an archive stream into a folder. An entry that would land outside the folder
        /// (an absolute name or "..") fails the extraction before anything of it is written; a
        /// file whose folder does not exist fails too. The stream is closed in every case.
        /// </summary>
        internal static bool _UnzipFile(Stream inStream, string savePath, string psw)
        {
            if (inStream == null) return false;
            if (string.IsNullOrEmpty(savePath)) { inStream.Dispose(); return false; }
            ZipInputStream zip = null;
            try
            {
                if (!Directory.Exists(savePath)) Directory.CreateDirectory(savePath);
                string root = Path.GetFullPath(savePath);
                string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
                zip = new ZipInputStream(inStream, sNames);
                if (!string.IsNullOrEmpty(psw)) zip.Password = psw;
                var buffer = new byte[1024];
                ZipEntry entry;
                while ((entry = zip.GetNextEntry()) != null)
                {
                    if (string.IsNullOrEmpty(entry.Name)) continue;
                    string name = entry.Name.Replace('\\', '/');
                    if (name.StartsWith('/') || Path.IsPathRooted(name))
                        throw new IOException("entry " + entry.Name + " has an absolute name");
                    string target = Path.GetFullPath(Path.Combine(root, name));
                    if (!(target + Path.DirectorySeparatorChar).StartsWith(rootWithSep, StringComparison.Ordinal))
                        throw new IOException("entry " + entry.Name + " lies outside " + savePath);
                    if (entry.IsDirectory) { Directory.CreateDirectory(target); continue; }
                    using var fs = new FileStream(target, FileMode.Create, FileAccess.Write);
                    int n;
                    while ((n = zip.Read(buffer, 0, buffer.Length)) > 0) fs.Write(buffer, 0, n);
                }
                return true;
            }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.UnzipFile]: " + e);
                return false;
            }
            finally
            {
                if (zip != null) zip.Dispose(); else inStream.Dispose();
            }
        }
    }
}
