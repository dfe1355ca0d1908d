using Tovanta.Engine.Diagnostics;

namespace Tovanta.Engine.Tests.Core;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class LogFileTests
{
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("forged\r\n2026-01-01 00:00:00.000 Tovanta starting", "forged\\r\\n2026-01-01 00:00:00.000 Tovanta starting")]
    [InlineData("bell\a esc\u001b[31m tab\t sep\u2028", "bell\\u0007 esc\\u001b[31m tab\\t sep\\u2028")]
    public void Message_becomes_one_line_of_printable_text(string message, string expected) =>
        Assert.Equal(expected, Log.OneLine(message));

    [Fact]
    public void Long_message_is_capped_with_a_count_of_what_was_left_out()
    {
        string line = Log.OneLine(new string('m', 100_000));
        Assert.Equal(new string('m', Log.MaxMessageChars) + $" … ({100_000 - Log.MaxMessageChars} more characters)", line);
    }

    [Fact]
    public void File_is_private_and_rotates_keeping_one_old_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tovanta-log-" + Guid.NewGuid().ToString("N")[..8]);
        string path = Path.Combine(dir, "tovanta.log");
        try
        {
            using (var log = new Log { ToConsole = false, MaxFileBytes = 10_000 })
            {
                log.OpenFile(path);
                for (int i = 0; i < 500; i++) log.Info($"line {i} " + new string('x', 80));
            }
            Assert.Equal(new[] { "tovanta.log", "tovanta.log.1" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            Assert.InRange(new FileInfo(path).Length, 1, 10_000);
            Assert.InRange(new FileInfo(path + ".1").Length, 10_000, 10_200);
            Assert.Contains("line 499 ", File.ReadAllText(path));
            var mode = File.GetUnixFileMode(path);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
            Assert.Equal(mode, File.GetUnixFileMode(path + ".1"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
