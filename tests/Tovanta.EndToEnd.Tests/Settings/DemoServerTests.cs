using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Tovanta.EndToEnd.Tests.Settings;

/// <summary>Games' saves belong to their page's address: the demo server keeps its address from one start to the next.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DemoServerTests
{
    private static string ServedAt(string data)
    {
        var (code, output) = DataFolderTests.RunApp("--data", data, "--headless", "--exit-after", "2");
        Assert.True(code == 0, output);
        var log = File.ReadAllText(Path.Combine(data, "tovanta.log"));
        var m = Regex.Match(log, @"Demo catalogue served at (http://\S+)");
        Assert.True(m.Success, log);
        return m.Groups[1].Value;
    }

    [Fact]
    public void The_demo_server_keeps_its_address_across_starts_and_takes_another_only_when_it_is_taken()
    {
        string data = Path.Combine(Path.GetTempPath(), "tovanta-demo-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var first = ServedAt(data);
            Assert.Equal(first, ServedAt(data));

            // Someone else has the port now: the app serves elsewhere, says so, and keeps the new one.
            using var other = new TcpListener(IPAddress.Loopback, new Uri(first).Port);
            other.Start();
            var moved = ServedAt(data);
            Assert.NotEqual(first, moved);
            Assert.Contains("is taken", File.ReadAllText(Path.Combine(data, "tovanta.log")));
            Assert.Equal(new Uri(moved).Port.ToString(), File.ReadAllText(Path.Combine(data, "demo-server-port")).Trim());
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
