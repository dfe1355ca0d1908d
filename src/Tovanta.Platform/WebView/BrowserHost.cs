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
    // Earlier versions gave each browser a profile of its own under this prefix; any left are removed.
    private const string ProfilePrefix = "chromium-";

    private static readonly TimeSpan LaunchTimeout = TimeSpan.FromSeconds(30);
    // How long a browser waits for the last one to let go of the games' profile.
    private static readonly TimeSpan ProfileWait = TimeSpan.FromSeconds(30);
    // A browser that went away but whose process lingers is ended after this.
    private static readonly TimeSpan LingerLimit = TimeSpan.FromSeconds(10);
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
        if (launch.Browser is { } browser) browser.Disconnected += (_, _) => OnDisconnected(browser);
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
        var games = options.Profile;
        try
        {
            BrowserConfinement.CreatePrivateFolder(options.ProfileRoot);
            RemoveStaleProfiles(options.ProfileRoot, log);
            profile = games.Folder;
            BrowserConfinement.CreatePrivateFolder(profile);
        }
        catch (Exception e)
        {
            string reason = $"The browser profile folder under {options.ProfileRoot} could not be made ({e.Message}), so games cannot run inside the app.";
            log.Info("Web view: " + reason);
            return BrowserLaunch.Failed(reason);
        }
        var lease = await games.TakeAsync(ProfileWait).ConfigureAwait(false);
        if (lease is null)
        {
            string reason = $"the last browser still had the games' profile after {ProfileWait.TotalSeconds:0} s";
            log.Info("Web view: " + reason + ".");
            return BrowserLaunch.Failed(reason);
        }
        try
        {
            // Only one browser runs with the profile, so the home it shares with the others is free to tidy.
            home = BrowserConfinement.PrepareHome(options.ProfileRoot);
        }
        catch (Exception e)
        {
            lease.Dispose();
            string reason = $"The browser's home under {options.ProfileRoot} could not be made ({e.Message}), so games cannot run inside the app.";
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
        string temp;
        try { temp = BrowserTemp.Create(options.TempRoot, log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lease.Dispose();
            string reason = $"no temporary folder could be made for the browser ({e.Message})";
            log.Info("Web view: " + reason + ".");
            return BrowserLaunch.Failed(reason);
        }
        launchOptions.Env["TMPDIR"] = temp;
        lease = new Both(() => BrowserTemp.Remove(temp, log), lease);

        var watch = Stopwatch.StartNew();
        Launcher? launcher = null;
        try
        {
            launcher = new Launcher();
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
            log.Info($"Web view: browser started{(window is null ? "" : " in a window")} in {watch.ElapsedMilliseconds} ms ({exe}, pid {ProcessId(browser)}, profile {profile}).");
            s_gone.AddOrUpdate(browser, LetGoWhenGoneAsync(browser, lease, log));
            await BrowserGuard.StartAsync(browser, options).ConfigureAwait(false);
            return BrowserLaunch.Started(browser, profile);
        }
        catch (Exception e)
        {
            string reason = $"The browser ({exe}) could not be started: {e.Message}";
            log.Info("Web view: " + reason);
            await EndAsync(launcher?.Process?.Process).ConfigureAwait(false);
            lease.Dispose();
            return BrowserLaunch.Failed(reason);
        }
    }

    // Each browser's end: its process gone, its profile free and its temporary folder removed.
    private static readonly global::System.Runtime.CompilerServices.ConditionalWeakTable<IBrowser, Task> s_gone = new();

    /// <summary>The games' profile is free again once the browser's process has ended, however it ends.</summary>
    private static async Task LetGoWhenGoneAsync(IBrowser browser, IDisposable lease, Log log)
    {
        try
        {
            if (browser.Process is not { } process)
            {
                var gone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                browser.Disconnected += (_, _) => gone.TrySetResult();
                if (!browser.IsConnected) gone.TrySetResult();
                await gone.Task.ConfigureAwait(false);
                return;
            }
            var disconnected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            browser.Disconnected += (_, _) => disconnected.TrySetResult();
            var exit = process.WaitForExitAsync();
            if (await Task.WhenAny(exit, disconnected.Task).ConfigureAwait(false) != exit)
                await EndAsync(process).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.Info("Web view: waiting for the browser to end failed: " + e.Message);
        }
        finally
        {
            lease.Dispose();
        }
    }

    /// <summary>Waits a while for a process that is on its way out, then ends it and its children.</summary>
    internal static async Task EndAsync(Process? process)
    {
        if (process is null) return;
        try
        {
            if (process.HasExited) return;
            using var patience = new CancellationTokenSource(LingerLimit);
            try { await process.WaitForExitAsync(patience.Token).ConfigureAwait(false); return; }
            catch (OperationCanceledException) { }
            process.Kill(true);
            await process.WaitForExitAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or global::System.ComponentModel.Win32Exception) { }
    }

    private void OnDisconnected(IBrowser browser)
    {
        bool expected;
        lock (_gate) expected = _disposed || _closing.Contains(browser);
        if (expected) return;
        _options.Log.Info("Web view: the browser went away; it is started again for the next page.");
        Task.Run(() => BrowserLost?.Invoke(browser));
    }

    private readonly HashSet<IBrowser> _closing = new();

    /// <summary>
    /// Closes the running browser, if any, and lets go of the games' profile; the next page starts
    /// another. For when a browser of another kind needs the profile.
    /// </summary>
    public async Task CloseBrowserAsync()
    {
        Task<BrowserLaunch>? launch;
        lock (_gate)
        {
            launch = _launch;
            _launch = null;
        }
        if (launch is null) return;
        var result = await launch.ConfigureAwait(false);
        if (result.Browser is not { } browser) return;
        lock (_gate) _closing.Add(browser);
        await CloseAsync(browser, _options.Log).ConfigureAwait(false);
        lock (_gate) _closing.Remove(browser);
    }

    /// <summary>Closes a browser as a user closing it would, so what its pages stored is on disk, then makes sure its process has ended.</summary>
    internal static async Task CloseAsync(IBrowser browser, Log log)
    {
        try { await browser.CloseAsync().ConfigureAwait(false); }
        catch (Exception e) { log.Info("Web view: closing the browser failed: " + e.GetBaseException().Message); }
        await EndAsync(browser.Process).ConfigureAwait(false);
        if (s_gone.TryGetValue(browser, out var gone)) await gone.ConfigureAwait(false);
    }

    internal static int ProcessId(IBrowser browser)
    {
        try { return browser.Process?.Id ?? 0; }
        catch (InvalidOperationException) { return 0; }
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
        await CloseAsync(browser, _options.Log).ConfigureAwait(false);
    }
}

/// <summary>Something to do as a lease ends, before the lease itself goes.</summary>
internal sealed class Both(Action first, IDisposable then) : IDisposable
{
    private int _done;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        try { first(); }
        finally { then.Dispose(); }
    }
}

internal sealed record BrowserLaunch(IBrowser? Browser, string? ProfileDir, string? FailureReason, bool Permanent)
{
    public static BrowserLaunch Started(IBrowser browser, string profile) => new(browser, profile, null, false);
    public static BrowserLaunch Failed(string reason, bool permanent = false) => new(null, null, reason, permanent);
}
