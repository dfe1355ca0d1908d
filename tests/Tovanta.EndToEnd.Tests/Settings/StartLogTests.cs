namespace Tovanta.EndToEnd.Tests.Settings;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class StartLogTests
{
    [Fact]
    public void Each_start_writes_a_log_of_its_own_and_keeps_the_one_before()
    {
        string data = Path.Combine(Path.GetTempPath(), "tovanta-log-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            for (int run = 0; run < 3; run++)
            {
                var (code, output) = DataFolderTests.RunApp("--data", data, "--headless", "--frames", "3", "--catalogue", "http://127.0.0.1:9/gamesdata.php");
                Assert.True(code == 0, output);
                File.AppendAllText(Path.Combine(data, "tovanta.log"), $"end of start {run}\n");
            }
            var log = File.ReadAllLines(Path.Combine(data, "tovanta.log"));
            var before = File.ReadAllLines(Path.Combine(data, "tovanta.log.1"));
            Assert.Contains("Tovanta starting", log[0]);
            Assert.Equal("end of start 2", log[^1]);
            Assert.Single(log, l => l.Contains("Tovanta starting", StringComparison.Ordinal));
            Assert.Equal("end of start 1", before[^1]);
            Assert.Single(before, l => l.Contains("Tovanta starting", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
