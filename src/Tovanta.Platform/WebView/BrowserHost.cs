using System.Diagnostics;
using PuppeteerSharp;
using Tovanta.Engine.Diagnostics;
using Tovanta.Platform.WebView.Windows;

namespace Tovanta.Platform.WebView;

/// <summary>
/// The app's one Chromium. It is launched in the background, and launched again on request when
/// the previous one died. A launch that cannot succeed (no browser installed) is remembered as the
/// reason the views are unavailable.
/// </summary>
internal sealed class BrowserHost : IAsyncDisposable
{
    internal const string InstallCommand = "sudo apt-get install chromium";
    private const string ProfilePrefix = "chromium-";

    private static readonly TimeSpan LaunchTimeout = TimeSpan.FromSeconds(30);
    private static readonly string[] ExecutableNames = ["chromium", "chromium-browser", "google-chrome"];

    private readonly ChromiumOptions _options;
    private readonly object _gate = new();
    private Task<BrowserLaunch>? _launch;
    private bool _disposed;

    /// <param name="launchNow">false: the browser starts only when a view first asks for it.</param>
    public BrowserHost(ChromiumOptions options, bool launchNow = true)
    {
        _options = options;
        if (launchNow) _launch = Task.Run(LaunchAsync);
    }

    /// <summary>Raised on a worker thread when a browser this host launched went away without being asked to.</summary>
    public event Action<IBrowser>? BrowserLost;

    /// <summary>The running browser, launching a new one if the last has died. Never throws.</summary>
    public Task<BrowserLaunch> GetAsync()
    {
        lock (_gate)
        {
            if (_disposed) return Task.FromResult(BrowserLaunch.Failed("The browser has been shut down."));
            if (_launch is null) return _launch = Task.Run(LaunchAsync);
            if (_launch.IsCompleted)
            {
#pragma warning disable RS0030 // the launch is known to have completed: reading it does not wait
                var last = _launch.Result;
#pragma warning restore RS0030
                bool dead = last.Browser is { } b && (b.IsClosed || !b.IsConnected);
                // A missing executable stays missing; any other failure may have been passing.
                bool retry = last.Browser is null && !last.Permanent;
                if (dead || retry) _launch = Task.Run(LaunchAsync);
            }
            return _launch;
        }
    }

    /// <summary>Starts a relaunch now if the browser died, so a new view does not wait for it later.</summary>
    public void EnsureRunning() => _ = GetAsync();

    private async Task<BrowserLaunch> LaunchAsync()
    {
        var launch = await LaunchAsync(_options, null).ConfigureAwait(false);
        if (launch.Browser is { } browser) browser.Disconnected += (_, _) => OnDisconnected(browser, launch.ProfileDir!);
        return launch;
    }

    /// <summary>
    /// Starts a browser: headless, or (with <paramref name="window"/>) with one app-style window of
    /// its own, off-screen until it is put where the page shows. Never throws.
    /// </summary>
    internal static async Task<BrowserLaunch> LaunchAsync(ChromiumOptions options, AppWindow? window)
    {
        var log = options.Log;
        string? exe = FindExecutable(options.ExecutablePath);
        if (exe is null)
        {
            string where = options.ExecutablePath is { Length: > 0 } p
                ? $"Chromium was not found at {p}."
                : "Chromium is not installed (no chromium, chromium-browser or google-chrome on PATH).";
            string reason = $"{where} Games need it to run inside the app; install it with: {InstallCommand}";
            log.Info("Web view: " + reason);
            return BrowserLaunch.Failed(reason, permanent: true);
        }

        string profile, home;
        try
        {
            BrowserConfinement.CreatePrivateFolder(options.ProfileRoot);
            RemoveStaleProfiles(options.ProfileRoot, log);
            home = BrowserConfinement.PrepareHome(options.ProfileRoot);
            profile = Path.Combine(options.ProfileRoot, $"{ProfilePrefix}{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
            BrowserConfinement.CreatePrivateFolder(profile);
        }
        catch (Exception e)
        {
            string reason = $"The browser profile folder under {options.ProfileRoot} could not be made ({e.Message}), so games cannot run inside the app.";
            log.Info("Web view: " + reason);
            return BrowserLaunch.Failed(reason);
        }

        var args = new List<string>
        {
            "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--no-first-run", "--disable-gpu", "--autoplay-policy=no-user-gesture-required",
        };
        args.AddRange(BrowserConfinement.Args(profile, options.JsHeapMegabytes));
        // Chromium refuses to start its sandbox as root; as any other user the sandbox stays on.
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        if (window is not null) args.AddRange(window.Args());

        var launchOptions = new LaunchOptions
        {
            ExecutablePath = exe,
            Headless = window is null,
            // Over a pipe the browser's lifeline is our process: when we die, so does it.
            Pipe = true,
            UserDataDir = profile,
            Args = args.ToArray(),
            // Games have sound.
            IgnoredDefaultArgs = window is null
                ? ["--mute-audio", .. BrowserConfinement.RefusedDefaultArgs]
                : ["--mute-audio", .. BrowserConfinement.RefusedDefaultArgs, .. AppWindow.RefusedDefaultArgs],
            // Each page sizes itself to its view.
            DefaultViewport = null,
            Timeout = (int)LaunchTimeout.TotalMilliseconds,
        };
        foreach (var (k, v) in BrowserConfinement.EnvironmentFor(home)) launchOptions.Env[k] = v;

        var watch = Stopwatch.StartNew();
        try
        {
            var launcher = new Launcher();
            var launching = launcher.LaunchAsync(launchOptions);
            // Over a pipe, a browser that exits at once can leave the launch waiting for ever: watch the process too.
            while (!launching.IsCompleted)
            {
                await Task.WhenAny(launching, Task.Delay(100)).ConfigureAwait(false);
                if (launching.IsCompleted) break;
                bool exited = launcher.Process?.HasExited == true;
                if (exited || watch.Elapsed > LaunchTimeout)
                {
#pragma warning disable RS0030 // inside its own continuation the task has completed
                    _ = launching.ContinueWith(t => { if (t.IsCompletedSuccessfully) _ = t.Result.CloseAsync(); }, TaskScheduler.Default);
#pragma warning restore RS0030
                    throw new InvalidOperationException(exited
                        ? "it exited as soon as it was started"
                        : $"it did not answer within {LaunchTimeout.TotalSeconds:0} s");
                }
            }
            var browser = await launching.ConfigureAwait(false);
            log.Info($"Web view: browser started{(window is null ? "" : " in a window")} in {watch.ElapsedMilliseconds} ms ({exe}, profile {profile}).");
            await BrowserGuard.StartAsync(browser, options).ConfigureAwait(false);
            return BrowserLaunch.Started(browser, profile);
        }
        catch (Exception e)
        {
            string reason = $"The browser ({exe}) could not be started: {e.Message}";
            log.Info("Web view: " + reason);
            TryDeleteFolder(profile, log);
            return BrowserLaunch.Failed(reason);
        }
    }

    private void OnDisconnected(IBrowser browser, string profile)
    {
        bool expected;
        lock (_gate) expected = _disposed;
        if (expected) return;
        _options.Log.Info("Web view: the browser went away; it is started again for the next page.");
        Task.Run(() =>
        {
            TryDeleteFolder(profile, _options.Log);
            BrowserLost?.Invoke(browser);
        });
    }

    internal static string? FindExecutable(string? configured)
    {
        if (!string.IsNullOrEmpty(configured)) return File.Exists(configured) ? configured : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var name in ExecutableNames)
            foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    /// <summary>Profiles of earlier runs whose process is gone (a killed app cannot clean up after itself).</summary>
    private static void RemoveStaleProfiles(string root, Log log)
    {
        foreach (var dir in Directory.EnumerateDirectories(root, ProfilePrefix + "*"))
        {
            var rest = Path.GetFileName(dir)[ProfilePrefix.Length..];
            int dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], out int pid) || pid == Environment.ProcessId) continue;
            if (IsAlive(pid)) continue;
            TryDeleteFolder(dir, log);
        }
    }

    private static bool IsAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    internal static void TryDeleteFolder(string dir, Log log)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) { log.Info($"Web view: old profile {dir} could not be removed: {e.Message}"); }
    }

    public async ValueTask DisposeAsync()
    {
        Task<BrowserLaunch>? launch;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            launch = _launch;
        }
        if (launch is null) return;
        var result = await launch.ConfigureAwait(false);
        if (result.Browser is not { } browser) return;
        try
        {
            await browser.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _options.Log.Info("Web view: closing the browser failed: " + e.Message);
        }
        TryDeleteFolder(result.ProfileDir!, _options.Log);
    }
}

internal sealed record BrowserLaunch(IBrowser? Browser, string? ProfileDir, string? FailureReason, bool Permanent)
{
    public static BrowserLaunch Started(IBrowser browser, string profile) => new(browser, profile, null, false);
    public static BrowserLaunch Failed(string reason, bool permanent = false) => new(null, null, reason, permanent);
}
