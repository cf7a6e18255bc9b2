using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

/// <summary>
/// The feedback panel. What the player sends is kept: appended with its date to
/// "feedback.txt" in the data folder before the panel says it was sent.
/// </summary>
public class UIFeedback : Component
{
    public const string FileName = "feedback.txt";
    public const string EmptyText = "请填写反馈后再发送";
    public const string SentText = "发送成功";
    public const string FailedText = "反馈保存失败，请稍后再试";

    public InputField input;

    public static string FilePath => System.IO.Path.Combine(Application.PersistentDataPath, FileName);

    public void Send()
    {
        string text = input != null ? input.Text : "";
        if (string.IsNullOrEmpty(text))
        {
            PanelEvents.Toast(EmptyText);
            return;
        }
        if (!Keep(text))
        {
            // The text stays in the field, so nothing typed is lost.
            PanelEvents.Toast(FailedText);
            return;
        }
        input.Text = "";
        PanelEvents.Close(PanelUrl.Feedback);
        PanelEvents.Toast(SentText);
    }

    /// <summary>Appends one entry: the date and time, then the text on the lines after it.</summary>
    static bool Keep(string text)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Application.PersistentDataPath);
            string entry = Time.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "\n" + text.Replace("\r\n", "\n") + "\n\n";
            System.IO.File.AppendAllText(FilePath, entry, new System.Text.UTF8Encoding(false));
            return true;
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Log.Error("UIFeedback: the feedback could not be kept: " + e.Message);
            return false;
        }
    }

    public void Close() => PanelEvents.Close(PanelUrl.Feedback);
}
