using System.Diagnostics;

namespace Tovanta.EndToEnd.Tests.App;

/// <summary>
/// A virtual X server of the test's own. Its number is one that no server has used, lock or socket:
/// a socket left behind by a server that died can make clients of the same number fail while others
/// succeed, so such numbers are passed over.
/// </summary>
public static class PrivateDisplay
{
    public static async Task<(Process Server, string Display)> StartAsync()
    {
        var rng = new Random();
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = rng.Next(200, 900);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var server = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardOutput = true, RedirectStandardError = true,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
            _ = server.StandardOutput.ReadToEndAsync();
            _ = server.StandardError.ReadToEndAsync();
            if (await Answers(":" + n, server)) return (server, ":" + n);
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("no private virtual display could be started");
    }

    private static async Task<bool> Answers(string display, Process server)
    {
        var end = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < end && !server.HasExited)
        {
            using var p = Process.Start(new ProcessStartInfo("xdpyinfo", $"-display {display}") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            if (p.ExitCode == 0) return true;
            await Task.Delay(100);
        }
        return false;
    }
}
