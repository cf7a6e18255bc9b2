using System.Collections;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.SceneGraph;
using PemoClient;

/// <summary>Renders the glyphs of the packaged character list into the UI font ahead of use, one character a size a frame.</summary>
public class FontCache : Component
{
    public const string FileName = "fonttext.txt";
    static readonly int[] sSizes = { 18, 20, 22, 24 };
    int mRunning;

    /// <summary>Whether glyphs are still being rendered.</summary>
    public bool IsCaching => mRunning > 0;

    protected override void OnCreate()
    {
        var data = FileUtils.GetFileData(FileUtils.CombinePath(Application.DataPath, FileName));
        string text = data == null ? "" : Encoding.UTF8.GetString(data);
        Log.Info(string.Format("Font Cache {0} {1}", text.Length, text));
        // Without a configured default font, the glyphs go to the UI font the texts draw with.
        var font = GameConfig.DefaultFont as Font ?? sUIFont;
        foreach (var size in sSizes) StartRoutine(PrecacheFontGlyphs(font, size, FontStyle.Normal, text));
    }

    static readonly Font sUIFont = new("UI", null);

    IEnumerator PrecacheFontGlyphs(Font font, int size, FontStyle style, string text)
    {
        mRunning++;
        try
        {
            for (int i = 0; i < text.Length; i++)
            {
                font.RequestCharactersInTexture(text[i].ToString(), size, style);
                yield return null;
            }
        }
        finally { mRunning--; }
    }
}
