using System.Diagnostics;
using System.Text;
using Engine.Assets;
using Engine.Timing;

namespace Bench;

/// <summary>
/// "blockwords": the cost of one blocked-word check over lists of 1,000 and 2,000,000 lines, the
/// list split again on every check (the former form, kept here as the reference) beside the list
/// read once and looked up by substring.
/// </summary>
static class BlockWordsBench
{
    /// <summary>The former check: the resource's text split and every word searched, on every call.</summary>
    static string SplitEachTime(string list, string text)
    {
        foreach (var word in list.Split(new[] { '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries))
            if (text.Contains(word, StringComparison.Ordinal))
                text = text.Replace(word, new string('*', word.Length), StringComparison.Ordinal);
        return text;
    }

    static string List(int lines)
    {
        var r = new Random(3);
        var sb = new StringBuilder(lines * 4);
        for (int i = 0; i < lines; i++)
        {
            int n = 2 + r.Next(3);
            for (int k = 0; k < n; k++) sb.Append((char)(0x4E00 + r.Next(0x5000)));
            sb.Append('\n');
        }
        sb.Append("傻瓜\n");
        return sb.ToString();
    }

    public static int Run()
    {
        Headless.Reset();
        const string text = "我是切水果的小傻瓜高手";
        Console.WriteLine("| lines | split on every check, ms a call | read once: first call (reads the list), ms | read once: later calls, µs a call |");
        Console.WriteLine("|---:|---:|---:|---:|");
        foreach (int lines in new[] { 1_000, 2_000_000 })
        {
            string list = List(lines);
            Resources.RegisterTemporary<TextAsset>("blockwords", () => new TextAsset("blockwords", list));
            int oldCalls = lines > 100_000 ? 5 : 200;
            SplitEachTime(list, text);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < oldCalls; i++) SplitEachTime(list, text);
            double oldMs = sw.Elapsed.TotalMilliseconds / oldCalls;

            var account = UserDataManager.GetInstance();
            account.ResetState();
            Resources.ClearCache();
            sw.Restart();
            string first = account.CheckKeyword(text);
            double firstMs = sw.Elapsed.TotalMilliseconds;
            const int calls = 10_000;
            sw.Restart();
            for (int i = 0; i < calls; i++) account.CheckKeyword(text);
            double laterUs = sw.Elapsed.TotalMilliseconds * 1000 / calls;
            if (first != SplitEachTime(list, text)) { Console.Error.WriteLine("the two forms differ: " + first); return 1; }
            Console.WriteLine($"| {lines:N0} | {oldMs:F2} | {firstMs:F0} | {laterUs:F2} |");
        }
        return 0;
    }
}
