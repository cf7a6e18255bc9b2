using Engine.Assets;
using Engine.Core;

namespace PemoClient
{
    /// <summary>
    /// Reads a built-in text resource that the game cannot do without (a game table, the
    /// blocked-word list) and says in the player's words what is wrong with it: the whole file
    /// is refused when it is not UTF-8 text, so nothing runs on half of it.
    /// </summary>
    public static class DataFileCheck
    {
        /// <summary>The file name shown to the player: the resource path and its usual extension.</summary>
        public static string FileName(string resourcePath) => resourcePath + ".txt";

        /// <summary>The text of the resource, or null with <paramref name="fault"/> saying why (<see cref="Reason"/> words it).</summary>
        public static string Load(string resourcePath, out TextFault fault)
        {
            var asset = Resources.Load<TextAsset>(resourcePath);
            string text = null;
            if (asset == null)
            {
                // Nothing loaded: a folder in the file's place is told apart from no file at all.
                string file = System.IO.Path.Combine(Application.DataPath ?? "", FileName(resourcePath));
                fault = System.IO.Directory.Exists(file) || System.IO.Directory.Exists(System.IO.Path.Combine(Application.DataPath ?? "", resourcePath))
                    ? TextFault.Folder : TextFault.Missing;
            }
            else text = TextCheck.Decode(asset.Bytes, out fault);
            return text;
        }

        public static string Reason(TextFault fault) => fault switch
        {
            TextFault.Missing => "文件不存在",
            TextFault.Folder => "这里是一个文件夹，不是文件",
            TextFault.Empty => "文件是空的",
            TextFault.Utf16 => "文件是 UTF-16 编码，应为 UTF-8",
            TextFault.NotUtf8 => "文件不是 UTF-8 文本",
            TextFault.Binary => "文件含有二进制数据，不是文本",
            _ => "",
        };
    }
}
