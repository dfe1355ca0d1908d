using Tovanta.Desktop;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.EndToEnd.Tests.Settings;

public class WindowPlacementTests
{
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
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), content);
            var lines = new List<string>();
            using var log = new Log { ToConsole = false };
            log.AddSink(lines.Add);
            Assert.Null(WindowPlacement.Read(dir, log));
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
            Assert.Null(WindowPlacement.Read(dir, log));
            WindowPlacement.Save(dir, new WindowPlacement(700, 900, true), log);
            Assert.Equal(new WindowPlacement(700, 900, true), WindowPlacement.Read(dir, log));
            WindowPlacement.Save(dir, null, log);
            Assert.False(File.Exists(Path.Combine(dir, WindowPlacement.FileName)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
