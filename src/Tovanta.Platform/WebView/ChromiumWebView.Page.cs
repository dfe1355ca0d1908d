using PuppeteerSharp;
using Tovanta.App.Platform;

namespace Tovanta.Platform.WebView;

// The background loop and the page it owns.
public sealed partial class ChromiumWebView
{
    private const string BridgeBinding = "__tovantaPost";
    private const string ClosedBinding = "__tovantaClosed";
    // Cut in the page already, so an oversized message does not cross the pipe whole; one character
    // more than is shown tells the app it was cut.
    private static readonly string BridgeScript =
        "window.tovanta = { postMessage: function (text) { var s = String(text); if (s.length > " + MessageGate.MaxChars +
        ") s = s.slice(0, " + (MessageGate.MaxChars + 1) + "); return window." + BridgeBinding + "(s); } };" +
        // A game that closes its window means to end: the app returns to where it was opened from.
        "if (window === window.top) window.close = function () { window." + ClosedBinding + "(); };";

    private static readonly TimeSpan CrashWindow = TimeSpan.FromSeconds(30);
    private const int MaxCrashesInWindow = 3;

    // Loop state: what was applied last, replayed onto a new page when the browser was replaced.
    private WebViewOptions _appliedOptions = new();
    private Dictionary<string, string> _appliedHeaders = new();
    private int _width = DefaultWidth, _height = DefaultHeight;
    private volatile string? _lastUrl;
    private volatile string? _lastLoadedUrl;
    private IBrowser? _browser;

    private int _navigation;           // bumped by every navigation; older ones keep quiet when they fail
    private volatile string? _navigatingTo; // ours in flight: its own failure is reported by it, not by the request
    private readonly Queue<DateTime> _crashes = new();

    private sealed class PageLink(ChromiumWebView view)
    {
        public volatile ChromiumWebView? View = view;
    }

    private readonly PageLink _link;

    private async Task RunAsync()
    {
        try
        {
            var reader = _work.Reader;
            bool replay = false;
            while (!_disposed)
            {
                if (_page is null)
                {
                    if (!await AttachAsync(replay).ConfigureAwait(false)) break;
                    replay = true;
                }
                if (!await reader.WaitToReadAsync().ConfigureAwait(false)) break;
                while (_page is { } page && reader.TryRead(out var work))
                {
                    try { await work(page).ConfigureAwait(false); }
                    catch (Exception e) { _log.Info("Web view: " + Describe(e)); }
                }
            }
        }
        catch (Exception e)
        {
            _log.Info("Web view: the page's worker stopped: " + e);
        }
        finally
        {
            _work.Writer.TryComplete();
        }
    }

    /// <summary>Opens a page on the browser (launching it if it died) and sets it up; false when the view cannot show pages.</summary>
    private async Task<bool> AttachAsync(bool replay)
    {
        IBrowser browser;
        IPage page;
        if (await AttachWindowAsync().ConfigureAwait(false) is { } own)
        {
            (browser, page) = own;
            if (_disposed) { CloseOwnWindow(); return false; }
            try { await SetUpAsync(page).ConfigureAwait(false); }
            catch (Exception e)
            {
                CloseOwnWindow();
                MarkUnavailable("The browser could not set up its page: " + Describe(e));
                return false;
            }
        }
        else
        {
            var launch = await _host.GetAsync().ConfigureAwait(false);
            if (launch.Browser is not { } shared)
            {
                MarkUnavailable(launch.FailureReason ?? "The browser could not be started.");
                return false;
            }
            if (_disposed) return false;
            browser = shared;
            try
            {
                page = await browser.NewPageAsync().ConfigureAwait(false);
                await SetUpAsync(page).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                MarkUnavailable("The browser could not open a page: " + Describe(e));
                return false;
            }
        }

        _browser = browser;
        _page = page;
        BrowserGuard.Watch(browser, this, true);
        if (_disposed)
        {
            Unwatch();
            LetGoOfPage();
            return false;
        }
        _state = WebViewState.Ready;
        if (replay && _lastUrl is { } url) Navigate(page, url);
        return true;
    }

    private void MarkUnavailable(string reason)
    {
        _unavailableReason = reason;
        _state = WebViewState.Unavailable;
        _log.Info("Web view: unavailable: " + reason);
    }

    private async Task SetUpAsync(IPage page)
    {
        // The page's handlers reach the view only through the link, which the view cuts when it
        // closes: a closed page the browser has not let go of yet then keeps nothing of the view.
        var link = _link;
        page.Client.MessageReceived += (_, e) => link.View?.OnProtocolMessage(page, e);
        page.Request += (_, e) => link.View?.OnRequest(page, e.Request);
        page.RequestFailed += (_, e) => link.View?.OnRequestFailed(page, e.Request);
        page.Response += (_, e) => link.View?.OnResponse(page, e.Response);
        page.Load += (_, _) => link.View?.OnLoad(page);
        page.DOMContentLoaded += (_, _) => link.View?.OnDocument(page);
        page.Error += (_, e) => link.View?.OnCrash(page, e.Error);
        page.Dialog += (_, e) => link.View?.OnDialog(page, e.Dialog);
        page.Close += (_, _) => link.View?.OnPageClosed(page);
        page.Request += (_, e) => link.View?.OnOfflineRequest(e.Request);
        page.Response += (_, e) => link.View?.OnOfflineResponse(e.Response);
        page.RequestFailed += (_, e) => link.View?.OnOfflineRequestFailed(e.Request);
        await SetUpOfflineAsync(page).ConfigureAwait(false);

        await page.ExposeFunctionAsync<string, bool>(BridgeBinding, text =>
        {
            link.View?.OfferMessage(text);
            return true;
        }).ConfigureAwait(false);
        await page.ExposeFunctionAsync(ClosedBinding, () => link.View?.OnPageClosed(page)).ConfigureAwait(false);
        await page.EvaluateExpressionOnNewDocumentAsync(BridgeScript).ConfigureAwait(false);
        if (_ownWindow)
        {
            await page.EvaluateExpressionOnNewDocumentAsync(OwnWindowScript).ConfigureAwait(false);
            // A file input's chooser would open on the user's files: the browser reports it instead, and nothing opens.
            await page.Client.SendAsync("Page.setInterceptFileChooserDialog", new { enabled = true }).ConfigureAwait(false);
        }
        if (_options.DisableCache) await page.SetCacheEnabledAsync(false).ConfigureAwait(false);
        await ApplyOptionsAsync(page, _appliedOptions).ConfigureAwait(false);
        if (_appliedHeaders.Count > 0) await page.SetExtraHttpHeadersAsync(_appliedHeaders).ConfigureAwait(false);
        await ResizeAsync(page, _width, _height).ConfigureAwait(false);
    }

    private async Task ApplyOptionsAsync(IPage page, WebViewOptions options)
    {
        bool wasTransparent = _appliedOptions.Transparent;
        _appliedOptions = options;
        if (!string.IsNullOrEmpty(options.UserAgent))
            await page.SetUserAgentAsync(options.UserAgent).ConfigureAwait(false);
        if (options.Transparent)
            await page.Client.SendAsync("Emulation.setDefaultBackgroundColorOverride",
                new { color = new { r = 0, g = 0, b = 0, a = 0 } }).ConfigureAwait(false);
        else if (wasTransparent)
            await page.Client.SendAsync("Emulation.setDefaultBackgroundColorOverride", new { }).ConfigureAwait(false);
    }

    private async Task ApplyHeadersAsync(IPage page, Dictionary<string, string> headers)
    {
        _appliedHeaders = headers;
        await page.SetExtraHttpHeadersAsync(headers).ConfigureAwait(false);
    }

    private async Task ResizeAsync(IPage page, int width, int height)
    {
        _width = width;
        _height = height;
        double scale = PageScale;
        // A window of its own has the page's size already: the browser lays the page out in it.
        if (_ownWindow)
        {
            if (scale != 1) await EmulateScreenAsync(page, 0, 0, scale).ConfigureAwait(false);
            return;
        }
        await EmulateScreenAsync(page, width, height, scale).ConfigureAwait(false);
        await RestartScreencastAsync(page).ConfigureAwait(false);
    }

    private double PageScale => _options.DeviceScaleFactor?.Invoke() is { } s && double.IsFinite(s) && s > 0 ? s : 1;

    private void Navigate(IPage page, string url)
    {
        int id = Interlocked.Increment(ref _navigation);
        _painted = false;
        _lastUrl = url;
        _navigatingTo = url;
        // Through the link as well: a navigation the page never finishes (a game closed while it
        // loads) must not keep the closed view.
        var link = _link;
        _ = Task.Run(async () =>
        {
            try
            {
                // No time-out: a slow game page is still loading, not failed.
                await page.GoToAsync(url, new NavigationOptions { Timeout = 0, WaitUntil = [WaitUntilNavigation.Load] })
                    .ConfigureAwait(false);
            }
            catch (Exception e) when (link.View is { } view && view.IsCurrentNavigation(id) && !page.IsClosed)
            {
                view.OnNavigationFailed(e, url);
            }
            catch (Exception)
            {
                // Replaced by a later navigation, or the page is gone: nobody is waiting for this one.
            }
            finally
            {
                if (link.View is { } view && view.IsCurrentNavigation(id)) view._navigatingTo = null;
            }
        });
    }

    private bool IsCurrentNavigation(int id) => id == Volatile.Read(ref _navigation) && !_disposed;

    private void OnNavigationFailed(Exception e, string url)
    {
        string text = Describe(e);
        // A crash is recovered by reloading; reporting it too would only alarm.
        if (text.Contains("crash", StringComparison.OrdinalIgnoreCase)) return;
        if (!text.Contains(url, StringComparison.Ordinal)) text = $"{text} at {url}";
        _log.Info("Web view: navigation failed: " + text);
        Raise(c => c.Error, text);
    }

    private async Task EvaluateAsync(IPage page, string script)
    {
        try { await page.EvaluateExpressionAsync(script).ConfigureAwait(false); }
        catch (Exception e) { _log.Info("Web view: a script failed in the page: " + Describe(e)); }
    }

    private static bool IsMainDocument(IPage page, IRequest? request) =>
        request is not null && request.IsNavigationRequest && request.Frame is { } f && f == page.MainFrame;

    private void OnRequest(IPage page, IRequest request)
    {
        if (IsMainDocument(page, request) && request.RedirectChain.Length == 0) Raise(c => c.Started, request.Url);
    }

    private void OnRequestFailed(IPage page, IRequest request)
    {
        if (!IsMainDocument(page, request)) return;
        // Only the request of our own navigation is left to it: a page that moves on by itself before
        // it has finished loading must still have its failure reported.
        string first = request.RedirectChain.Length > 0 ? request.RedirectChain[0].Url : request.Url;
        if (_navigatingTo is { } ours && (SameAddress(first, ours) || SameAddress(request.Url, ours))) return;
        // A page that navigates away from a load in progress aborts it; that is not a failure.
        if (request.FailureText is null or "net::ERR_ABORTED") return;
        string text = $"{request.FailureText} at {request.Url}";
        _log.Info("Web view: navigation failed: " + text);
        Raise(c => c.Error, text);
    }

    private static bool SameAddress(string a, string b) =>
        a == b || (Uri.TryCreate(a, UriKind.Absolute, out var x) && Uri.TryCreate(b, UriKind.Absolute, out var y) && x == y);

    private void OnResponse(IPage page, IResponse response)
    {
        if (IsMainDocument(page, response.Request) && (int)response.Status >= 400)
            Raise(c => c.HttpError, ((int)response.Status).ToString());
        else if (IsMainDocument(page, response.Request) && (int)response.Status is >= 200 and < 300)
            Raise(c => c.Answered, response.Url);
    }

    private void OnLoad(IPage page)
    {
        string url = page.Url;
        // Chromium's own error page also "loads"; the failure was reported already.
        if (url.StartsWith("chrome-error:", StringComparison.Ordinal)) return;
        if (url.StartsWith("http", StringComparison.OrdinalIgnoreCase) || url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            _lastLoadedUrl = url;
        Raise(c => c.Loaded, url);
    }

    private void OnCrash(IPage page, string? reason)
    {
        if (_disposed || page != _page) return;
        _ = Task.Run(async () =>
        {
            string? status = await CrashStatusAsync(page).ConfigureAwait(false);
            if (!_disposed && page == _page) OnCrash(page, reason, status);
        });
    }

    private void OnCrash(IPage page, string? reason, string? status)
    {
        LastCrashStatus = status;
        _log.Info($"Web view: the page crashed ({reason}; {status ?? "no reason given"}).");
        bool memory = BrowserGuard.IsMemoryCrash(status);
        string text = memory
            ? $"The game used more memory than it may ({(_options.JsHeapMegabytes > 0 ? _options.JsHeapMegabytes : _options.RendererMemoryMegabytes)} MB) and was stopped: {_lastUrl}"
            : $"The game's page stopped unexpectedly ({status ?? reason}): {_lastUrl}";
        if (_callbacks.Crashed is not null)
        {
            // The screen shows what happened and offers to reload; a page that eats memory would
            // only crash again if it were reopened unasked.
            Interlocked.Increment(ref _navigation);
            Raise(c => c.Crashed, text);
            RaiseCrashed(text);
            return;
        }
        if (memory)
        {
            // Reopening a page that eats memory would only eat it again: the user decides.
            Interlocked.Increment(ref _navigation);
            Raise(c => c.Error, text);
            RaiseCrashed(text);
            return;
        }
        RaiseCrashed(text);
        var now = DateTime.UtcNow;
        lock (_crashes)
        {
            while (_crashes.Count > 0 && now - _crashes.Peek() > CrashWindow) _crashes.Dequeue();
            _crashes.Enqueue(now);
            if (_crashes.Count > MaxCrashesInWindow)
            {
                Raise(c => c.Error, $"The page crashed {_crashes.Count} times in a row and was not reopened: {_lastUrl}");
                return;
            }
        }
        // The address that crashed may be the cause (chrome://crash, say): go back to the last page that loaded.
        string? url = _lastLoadedUrl ?? (_lastUrl is { } u && u.StartsWith("http", StringComparison.OrdinalIgnoreCase) ? u : null);
        Interlocked.Increment(ref _navigation); // the crashed navigation must not report itself
        if (url is null) return;
        _log.Info("Web view: reopening " + url);
        Enqueue(p => { Navigate(p, url); return _ownWindow ? Task.CompletedTask : RestartScreencastAsync(p); });
    }

    internal void OnBrowserLost(IBrowser browser)
    {
        if (_disposed || _browser != browser) return;
        _page = null;
        _state = WebViewState.Starting;
        // Wakes the loop so it opens a new page now instead of on the next call.
        Enqueue(_ => Task.CompletedTask);
    }

    private void ClosePage(IPage page)
    {
        _ = Task.Run(async () =>
        {
            try { if (!page.IsClosed) await page.CloseAsync().ConfigureAwait(false); }
            catch (Exception e) { _log.Info("Web view: closing the page failed: " + Describe(e)); }
        });
    }

    private static string Describe(Exception e) => e.GetBaseException().Message;
}
