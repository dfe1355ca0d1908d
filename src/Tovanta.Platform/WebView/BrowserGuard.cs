using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json;
using PuppeteerSharp;

namespace Tovanta.Platform.WebView;

/// <summary>
/// Watches one running browser on the pages' behalf: downloads are refused, a page that another
/// page opened is closed at once, the processes that run pages get their memory ceiling, and the
/// reason a page's process ended is kept for the view that showed it.
/// </summary>
internal sealed class BrowserGuard
{
    private static readonly TimeSpan CapEvery = TimeSpan.FromSeconds(1);
    private static readonly ConditionalWeakTable<IBrowser, BrowserGuard> Guards = new();

    private readonly IBrowser _browser;
    private readonly ChromiumOptions _options;
    private readonly ConcurrentDictionary<string, string> _crashes = new();
    private readonly ulong _rendererBytes;
    private Timer? _timer;
    private readonly HashSet<object> _watchers = new();
    private int _capping;

    private BrowserGuard(IBrowser browser, ChromiumOptions options)
    {
        _browser = browser;
        _options = options;
        _rendererBytes = (ulong)Math.Max(0, options.RendererMemoryMegabytes) * 1024 * 1024;
    }

    public static async Task StartAsync(IBrowser browser, ChromiumOptions options)
    {
        var guard = new BrowserGuard(browser, options);
        Guards.AddOrUpdate(browser, guard);
        browser.TargetCreated += (_, e) => guard.OnTargetCreated(e.Target);
        browser.TargetChanged += (_, _) => guard.CapNow();
        browser.Disconnected += (_, _) => guard.Stop();
        try
        {
            var session = await browser.Target.CreateCDPSessionAsync().ConfigureAwait(false);
            session.MessageReceived += (_, e) => guard.OnBrowserMessage(e);
            await session.SendAsync("Browser.setDownloadBehavior", new { behavior = "deny", eventsEnabled = false }).ConfigureAwait(false);
            await session.SendAsync("Target.setDiscoverTargets", new { discover = true }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            options.Log.Info("Web view: the browser's guard could not be set up fully: " + e.GetBaseException().Message);
        }
        if (guard._rendererBytes > 0 && browser.Process is not null)
            guard._timer = new Timer(_ => guard.CapNow(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>
    /// A view shows pages on this browser: their processes are checked every second while any view
    /// does, and not at all otherwise, so a browser with nothing open costs nothing.
    /// </summary>
    public static void Watch(IBrowser browser, object view, bool watching)
    {
        if (!Guards.TryGetValue(browser, out var g) || g._timer is null) return;
        lock (g._watchers)
        {
            bool was = g._watchers.Count > 0;
            if (watching) g._watchers.Add(view); else g._watchers.Remove(view);
            bool now = g._watchers.Count > 0;
            if (now && !was) g._timer.Change(TimeSpan.Zero, CapEvery);
            else if (!now && was) g._timer.Change(Timeout.Infinite, Timeout.Infinite);
        }
    }

    /// <summary>Why the page process of <paramref name="targetId"/> ended, once the browser has said so.</summary>
    public static string? CrashStatus(IBrowser? browser, string targetId) =>
        browser is not null && Guards.TryGetValue(browser, out var g) && g._crashes.TryGetValue(targetId, out var s) ? s : null;

    /// <summary>
    /// Whether a crash status names running out of memory. On Linux the browser rarely says "oom":
    /// a renderer refused memory, by its script heap's limit or by its process limit, ends itself
    /// with a breakpoint trap (signal 5), which ordinary faults do not use.
    /// </summary>
    public static bool IsMemoryCrash(string? status) => status is not null && (status.StartsWith("oom", StringComparison.Ordinal) || status == "crashed 5");

    private void OnBrowserMessage(MessageEventArgs e)
    {
        if (e.MessageID != "Target.targetCrashed" || e.MessageData.ValueKind != JsonValueKind.Object) return;
        var data = e.MessageData;
        string? id = data.TryGetProperty("targetId", out var t) ? t.GetString() : null;
        string status = data.TryGetProperty("status", out var s) ? s.GetString() ?? "" : "";
        if (data.TryGetProperty("errorCode", out var code)) status += " " + code.GetRawText();
        if (id is not null) _crashes[id] = status;
    }

    private void OnTargetCreated(ITarget target)
    {
        CapNow();
        // Our own pages have no opener; one with an opener is a page's pop-up.
        if (target.Type != TargetType.Page || target.Opener is null) return;
        _options.Log.Info("Web view: a page opened another page; it is closed: " + target.Url);
        _ = Task.Run(async () =>
        {
            try
            {
                if (await target.PageAsync().ConfigureAwait(false) is { } popup) await popup.CloseAsync().ConfigureAwait(false);
            }
            catch (Exception x)
            {
                _options.Log.Info("Web view: a pop-up could not be closed: " + x.GetBaseException().Message);
            }
        });
    }

    private void CapNow()
    {
        if (_rendererBytes == 0 || _browser.Process is not { } process) return;
        if (Interlocked.Exchange(ref _capping, 1) == 1) return;
        try
        {
            int pid;
            try { pid = process.Id; }
            catch (InvalidOperationException) { return; }
            BrowserConfinement.CapRenderers(pid, _rendererBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // /proc changes under the scan; the next one catches up.
        }
        finally
        {
            Volatile.Write(ref _capping, 0);
        }
    }

    private void Stop() => _timer?.Dispose();
}
