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

    /// <summary>The desktop's opener; replaced in tests by one that fails.</summary>
    public string Program { get; init; } = "xdg-open";

    /// <summary>
    /// An address the desktop could not open (no opener, or it ended with an error), with the
    /// reason. Raised on a worker thread when the opener's exit code says so.
    /// </summary>
    public event Action<string, string>? Failed;

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeMailto);

    private void Fail(string url, string reason)
    {
        _log.Info("Could not open " + url + ": " + reason);
        try { Failed?.Invoke(url, reason); }
        catch (Exception e) { _log.Info("The notice for an address that did not open failed: " + e.Message); }
    }

    /// <summary>
    /// Hands the address over and returns at once; the task says, once the opener has ended, whether
    /// the desktop took it (true at once when addresses are only recorded).
    /// </summary>
    public Task<bool> Open(string url)
    {
        if (!IsAllowed(url))
        {
            _log.Info("Not opening an address that is not http, https or mailto: " + url);
            return Task.FromResult(false);
        }
        lock (Opened) Opened.Add(url);
        if (!Launch) return Task.FromResult(true);
        try
        {
            // The browser it starts inherits our streams: pipes nobody reads would stall it.
            var psi = new ProcessStartInfo(Program) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            var p = Process.Start(psi);
            if (p is null) { Fail(url, "the opener did not start"); return Task.FromResult(false); }
            return p.WaitForExitAsync().ContinueWith(_ =>
            {
                int code = p.ExitCode;
                p.Dispose();
                // xdg-open says 3 when no program takes the address, 4 when the one it ran failed.
                if (code != 0) Fail(url, $"{Program} ended with exit code {code}");
                return code == 0;
            }, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Fail(url, "no program to open it: " + e.Message);
            return Task.FromResult(false);
        }
    }
}
