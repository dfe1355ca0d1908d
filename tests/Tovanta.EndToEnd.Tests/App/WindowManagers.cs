using System.Diagnostics;

namespace Tovanta.EndToEnd.Tests.App;

/// <summary>
/// Window managers as a desktop runs them, each on a test's own display with a home of its own, so
/// no setting of the machine's user reaches it and it leaves nothing behind.
/// </summary>
public static class WindowManagers
{
    public static readonly string[] All = ["openbox", "icewm", "xfwm4"];

    public static async Task<(Process Manager, string Home)> StartAsync(string name, string display)
    {
        string home = Path.Combine(Path.GetTempPath(), "tovanta-wm-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(home);
        var psi = name switch
        {
            "openbox" => new ProcessStartInfo("openbox", "--sm-disable"),
            "icewm" => new ProcessStartInfo("icewm"),
            // It reads its settings over a session bus, as it would in its desktop's session.
            "xfwm4" => new ProcessStartInfo("dbus-run-session", "-- xfwm4 --compositor=off"),
            _ => throw new ArgumentException("no such window manager: " + name),
        };
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment["DISPLAY"] = display;
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
        psi.Environment["NO_AT_BRIDGE"] = "1";
        var wm = Process.Start(psi) ?? throw new InvalidOperationException(name + " did not start");
        _ = wm.StandardOutput.ReadToEndAsync();
        var said = wm.StandardError.ReadToEndAsync();
        // Running once it has said so on the root window, as every EWMH manager does.
        var end = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < end && !wm.HasExited)
        {
            if (DesktopApp.RunOn(display, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal)) return (wm, home);
            await Task.Delay(100);
        }
        bool ended = wm.HasExited;
        await StopAsync(wm, home);
        throw new InvalidOperationException(name + " did not come up on " + display + (ended ? ", it ended saying: " + await said : ""));
    }

    public static async Task StopAsync(Process? wm, string? home)
    {
        if (wm is not null)
        {
            if (!wm.HasExited) wm.Kill(entireProcessTree: true);
            await wm.WaitForExitAsync();
            wm.Dispose();
        }
        if (home is not null) try { Directory.Delete(home, true); } catch (IOException) { }
    }
}
