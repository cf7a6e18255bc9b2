/*
 * Measures folder sizes, writes or deletes one sheet file and lists effect folders, while the
 * statistics getters return constant zeros, apart from the CPU rate taken from GameTool.
 * CreateEffInfoList scans the folders first, keeps the result in effPathArr and then writes it
 * out. DelFile and WriteFile share SheetPath and leave that list alone. File system errors pass to
 * the caller.
 */
using System.Text;
using Engine.Core;
using Engine.Logging;

namespace PemoClient
{
    /// <summary>A developer tool: effect folders listed to a file, render statistics reported as zeros.</summary>
    public static class ParticleTestTool
    {
        /// <summary>
        /// Null until CreateEffInfoList has finished a scan; each later scan replaces the whole
        /// array.
        /// </summary>
        public static string[] effPathArr;

        public static int GetDrawCalls() => 0;
        public static int GetBatches() => 0;
        public static int GetDynamicBatchedDrawCalls() => 0;
        public static int GetDynamicBatches() => 0;
        public static float GetRenderTime() => 0f;
        public static float GetFrameTime() => 0f;
        public static long GetAssetSize(string assetPath) => 0;
        /// <summary>
        /// A failed activity call is logged in GameTool and gives 0, so 0 can also mean failure.
        /// </summary>
        public static float GetProcessCpuRate() => GameTool.GetProcessCpuRate();

        /// <summary>Bytes of every file under the folder and its sub-folders; 0 for a missing folder.</summary>
        public static long GetDirectoryLength(string dirPath)
        {
            if (string.IsNullOrEmpty(dirPath) || !Directory.Exists(dirPath)) return 0;
            long total = 0;
            foreach (var f in Directory.EnumerateFiles(dirPath, "*", SearchOption.AllDirectories)) total += new FileInfo(f).Length;
            return total;
        }

        static string SheetPath => Path.Combine(Application.DataPath, "effInfoList.xls");

        public static void DelFile()
        {
            if (File.Exists(SheetPath)) File.Delete(SheetPath);
        }

        public static void WriteFile(string text) => File.WriteAllText(SheetPath, text ?? "");

        /// <summary>
        /// Lists the effect folders two levels under "_Resources/effect" (leaving out atlas and mesh
        /// folders) and writes them, one a line, to "StreamingAssets/effInfoList.txt".
        /// </summary>
        public static void CreateEffInfoList()
        {
            string data = Application.DataPath;
            string folder = Path.Combine(data, "StreamingAssets");
            string listFile = Path.Combine(folder, "effInfoList.txt");
            Log.Info(folder);
            // Removed before the scan, so a scan that throws leaves no stale list behind.
            if (File.Exists(listFile)) File.Delete(listFile);
            var entries = new List<string>();
            string root = Path.Combine(data, "_Resources", "effect");
            string strip = data.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar + "Resources" + Path.DirectorySeparatorChar;
            if (Directory.Exists(root))
            {
                // GetDirectories guarantees no order; the ordinal sort keeps the list the same
                // between runs and machines.
                foreach (var kind in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
                {
                    if (kind.Contains("atlas") || kind.Contains("mesh")) continue;
                    foreach (var eff in Directory.GetDirectories(kind).OrderBy(d => d, StringComparer.Ordinal))
                        entries.Add(eff.Replace(strip, "").Replace(Path.DirectorySeparatorChar, '/'));
                }
            }
            effPathArr = entries.ToArray();
            // WriteAllLines does not create a missing folder. With no effect root, the list is
            // still written, but empty.
            Directory.CreateDirectory(folder);
            File.WriteAllLines(listFile, effPathArr, new UTF8Encoding(false));
        }
    }
}
