using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tovanta.EndToEnd.Tests.App;

/// <summary>
/// A virtual X server of the test's own. The server picks its own free number and writes it out once
/// it accepts clients: a number chosen here could be taken by another run between the choice and the
/// server's start, and a client would then talk to the other run's server and lose it when that ends.
/// </summary>
public static class PrivateDisplay
{
    /// <summary>
    /// The server never resets (a reset comes as its last client leaves, and a client that connects
    /// meanwhile, as a window manager does right after the first look, can be turned away); the X
    /// resources a test sets stay with it, a client connected or not.
    /// </summary>
    public static async Task<(Process Server, string Display)> StartAsync(string screen = "1280x1024x24")
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var server = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {screen} -nolisten tcp -noreset")
            {
                RedirectStandardOutput = true, RedirectStandardError = true,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
            _ = server.StandardError.ReadToEndAsync();
            string? line = null;
            try { line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)); }
            catch (TimeoutException) { }
            if (int.TryParse(line?.Trim(), out int n) && !server.HasExited)
            {
                _ = server.StandardOutput.ReadToEndAsync();
                string display = ":" + n;
                if (await Answers(display, server)) return (server, display);
            }
            await StopAsync(server);
        }
        throw new InvalidOperationException("no private virtual display could be started");
    }

    /// <summary>
    /// Asks the server to end so it removes its own lock and socket; a killed server leaves both behind
    /// and its number is lost to later runs on this machine.
    /// </summary>
    public static async Task StopAsync(Process? server)
    {
        if (server is null) return;
        if (!server.HasExited)
        {
            kill(server.Id, 15);
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try { await server.WaitForExitAsync(patience.Token); }
            catch (OperationCanceledException) { server.Kill(); await server.WaitForExitAsync(); }
        }
        server.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static async Task<bool> Answers(string display, Process server)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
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
