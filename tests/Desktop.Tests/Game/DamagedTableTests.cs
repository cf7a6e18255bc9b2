using System.Diagnostics;
using System.Text;
using Engine.Storage;

namespace Desktop.Tests.Game;

/// <summary>
/// The game itself, from a copy of its install whose fruit table is damaged: no game starts, the
/// window shows one line naming the file, the log says so on standard error, and it ends cleanly.
/// It runs under an xvfb-run of its own, since the tables are read once a process.
/// </summary>
public class DamagedTableTests
{
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from))
        {
            var name = Path.GetFileName(d);
            if (name is "artifacts" or "TestResults") continue;
            CopyTree(d, Path.Combine(to, name));
        }
    }

    [Theory]
    [InlineData("utf16", "文件是 UTF-16 编码，应为 UTF-8")]
    [InlineData("folder", "这里是一个文件夹，不是文件")]
    public async Task A_damaged_fruit_table_starts_no_game_and_names_the_file_on_screen(string damage, string reason)
    {
        var folder = Path.Combine(Path.GetTempPath(), "damaged-table-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            var install = Path.Combine(folder, "install");
            CopyTree(AppContext.BaseDirectory, install);
            var table = Path.Combine(install, "Resources", "TxtTable", "FruitTypeTable.txt");
            var text = File.ReadAllText(table);
            File.Delete(table);
            if (damage == "utf16") File.WriteAllBytes(table, Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text)).ToArray());
            else Directory.CreateDirectory(table);

            // An adult's profile kept on the device, so the command-line game's check admits the
            // player whatever the hour of the machine running the test.
            var data = Path.Combine(folder, "xdg");
            Directory.CreateDirectory(Path.Combine(data, "FruitGame"));
            Preferences.Close();
            Preferences.Open(Path.Combine(data, "FruitGame", Preferences.FileName));
            Preferences.SetInt("age", 30);
            Preferences.Close();

            var shot = Path.Combine(folder, "shot.png");
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1334x750x24", "dotnet", Path.Combine(install, "FruitGame.dll"),
                "--mode", "arcade", "--no-audio", "--frames", "160", "--screenshot", shot })
                psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = data;
            psi.Environment["FRUITGAME_NOAUDIO"] = "1";
            using var game = Process.Start(psi)!;
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2))) await game.WaitForExitAsync(limit.Token);
            string err = await stderr, output = await stdout;
            Assert.True(game.ExitCode == 0, "exit " + game.ExitCode + ":\n" + err);
            string line = "游戏数据文件已损坏，无法开始游戏：TxtTable/FruitTypeTable.txt（" + reason + "）";
            Assert.Contains("GameManager: no game: " + line, err);
            Assert.DoesNotContain("[Exception]", err);
            Assert.DoesNotContain("TxtTable", output); // errors go to standard error only
            Assert.True(File.Exists(shot), "no screenshot:\n" + err);
            var kept = Artifacts.PathFor("damaged-table-" + damage);
            File.Copy(shot, kept, true);
            // The line over the middle of the night sky: its cream text, where the sky has none.
            var img = Artifacts.Load(kept);
            int cream = Artifacts.Count(img, (r, g, b) => r > 220 && g > 200 && b > 120 && b < 200, 0, 340, 1334, 410);
            Assert.True(cream > 1500, "no line in the middle of the screen: " + cream + " text pixels");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
