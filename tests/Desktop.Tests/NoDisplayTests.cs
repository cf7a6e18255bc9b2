using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The game started where no window can open: it says why on standard error and ends with 1,
/// instead of going on into the drawing set-up (which ended the process with a segmentation fault).
/// </summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(":987", "the X display :987 did not open")]
    [InlineData(null, "DISPLAY is not set")]
    public async Task Without_a_display_the_game_says_so_and_ends_with_1(string display, string why)
    {
        var data = Path.Combine(Path.GetTempPath(), "no-display-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(data);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "FruitGame.dll"), "--no-audio", "--frames", "5" }) psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = data;
            psi.Environment["FRUITGAME_NOAUDIO"] = "1";
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            using var game = Process.Start(psi)!;
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2))) await game.WaitForExitAsync(limit.Token);
            string err = await stderr;
            await stdout;
            Assert.True(game.ExitCode == 1, "exit " + game.ExitCode + ":\n" + err);
            Assert.Contains("The window could not be opened: " + why + ".", err);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
