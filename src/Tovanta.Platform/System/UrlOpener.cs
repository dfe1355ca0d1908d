using System.Diagnostics;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Platform.System;

/// <summary>
/// Hands an outside address to the desktop (xdg-open) without waiting for it, and only for http,
/// https and mailto: an address from a catalogue or an ad must never run a program or open a file.
/// </summary>
public sealed class UrlOpener
{
    private readonly Log _log;

    public UrlOpener(Log log) { _log = log; }

    /// <summary>Addresses opened, in order (tests read it; the desktop also sees them).</summary>
    public List<string> Opened { get; } = new();

    /// <summary>When false, addresses are only recorded (tests, headless runs).</summary>
    public bool Launch { get; set; } = true;

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeMailto);

    public void Open(string url)
    {
        if (!IsAllowed(url))
        {
            _log.Info("Not opening an address that is not http, https or mailto: " + url);
            return;
        }
        lock (Opened) Opened.Add(url);
        if (!Launch) return;
        try
        {
            // The browser it starts inherits our streams: pipes nobody reads would stall it.
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            var p = Process.Start(psi);
            if (p is not null) _ = p.WaitForExitAsync().ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
        }
        catch (Exception e)
        {
            _log.Info("No program to open " + url + ": " + e.Message);
        }
    }
}
