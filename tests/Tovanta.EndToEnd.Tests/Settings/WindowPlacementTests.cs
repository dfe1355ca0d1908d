/*
 * Checks that a window size saved through Preferences reads back, and that unusable content yields
 * null and a log line instead of an exception. Reading goes through a new Preferences on the same
 * folder, so the result comes from what was stored and not from the instance that saved it.
 */
using Tovanta.App.Platform;
using Tovanta.Desktop;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.EndToEnd.Tests.Settings;

public class WindowPlacementTests
{
    /// <summary>
    /// The cases run from broken JSON and the wrong shape, through a text, missing or fractional
    /// number, to whole numbers out of range: 100 is too small a width and 99999 too great a
    /// height.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[700, 900]")]
    [InlineData("{\"width\": \"700\", \"height\": 900}")]
    [InlineData("{\"width\": 700}")]
    [InlineData("{\"width\": 700.5, \"height\": 900}")]
    [InlineData("{\"width\": 100, \"height\": 900}")]
    [InlineData("{\"width\": 700, \"height\": 99999}")]
    public void A_file_that_is_no_window_size_opens_the_usual_window_with_one_line_in_the_log(string content)
    {
        var dir = Directory.CreateTempSubdirectory("tovanta-window-").FullName;
        try
        {
            // The file an earlier version kept the size in: taken into the preferences as it is.
            File.WriteAllText(Path.Combine(dir, "window.json"), content);
            var lines = new List<string>();
            using var log = new Log { ToConsole = false };
            // The sink must be in place before Preferences and Read run, or their lines would be
            // missed.
            log.AddSink(lines.Add);
            Assert.Null(WindowPlacement.Read(new Preferences(dir, log), log));
            Assert.Single(lines, l => l.Contains("Window size not read", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_kept_size_reads_back_and_none_kept_removes_the_file()
    {
        var dir = Directory.CreateTempSubdirectory("tovanta-window-").FullName;
        try
        {
            using var log = new Log { ToConsole = false };
            var prefs = new Preferences(dir, log);
            Assert.Null(WindowPlacement.Read(prefs, log));
            WindowPlacement.Save(prefs, new WindowPlacement(700, 900, true));
            Assert.Equal(new WindowPlacement(700, 900, true), WindowPlacement.Read(new Preferences(dir, log), log));
            // Saving null forgets the kept size, so the next read is the same as in a new folder.
            WindowPlacement.Save(prefs, null);
            Assert.Null(WindowPlacement.Read(new Preferences(dir, log), log));
        }
        finally { Directory.Delete(dir, true); }
    }
}
