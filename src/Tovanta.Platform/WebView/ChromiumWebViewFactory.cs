using PuppeteerSharp;
using Tovanta.App.Platform;
using Tovanta.Platform.WebView.Windows;

namespace Tovanta.Platform.WebView;

/// <summary>
/// Makes web views that share the app's one Chromium. The browser starts launching as soon as the
/// factory exists, so the first game usually finds it ready.
/// </summary>
public sealed class ChromiumWebViewFactory : IWebViewFactory, IAsyncDisposable
{
    private readonly ChromiumOptions _options;
    private readonly BrowserHost _host;
    private readonly object _gate = new();
    private readonly List<ChromiumWebView> _views = new();
    private bool _disposed;
    private Task<(WindowedBrowser?, string?)>? _spare;

    public ChromiumWebViewFactory(ChromiumOptions options)
    {
        _options = options;
        // The next game's browser, window and all, is started ahead, as the shared one is.
        _spare = StartSpare();
        // Pages that show in windows of their own start browsers of their own: the shared headless
        // one is started only for a page that cannot.
        _host = new BrowserHost(options, launchNow: options.Windows is null);
        _host.BrowserLost += OnBrowserLost;
    }

    public IWebView Create()
    {
        if (_options.Windows is null) _host.EnsureRunning();
        var view = new ChromiumWebView(_host, _options, Forget, _options.Windows is null ? null : NextWindowed);
        lock (_gate) { if (!_disposed) _views.Add(view); }
        return view;
    }

    private Task<(WindowedBrowser?, string?)>? StartSpare() =>
        _options.Windows is { } windows && _windowFailure is null
            ? Remember(Task.Run(() => WindowedBrowser.StartAsync(_options, windows, SpareWidth, SpareHeight)))
            : null;

    // The size a portrait game's page has in the window at its first size; the window is placed anew anyway.
    private const int SpareWidth = 540, SpareHeight = 874;

    // A browser that could not show a page in its own window once will not the next time either:
    // from then on every page is streamed, without another try.
    private string? _windowFailure;

    private async Task<(WindowedBrowser?, string?)> Remember(Task<(WindowedBrowser?, string?)> start)
    {
        var result = await start.ConfigureAwait(false);
        if (result.Item1 is null) lock (_gate) _windowFailure ??= result.Item2;
        return result;
    }

    /// <summary>The browser for the next page in a window of its own: the one started ahead, else a new one.</summary>
    private Task<(WindowedBrowser?, string?)> NextWindowed()
    {
        lock (_gate)
        {
            if (_windowFailure is { } failure) return Task.FromResult<(WindowedBrowser?, string?)>((null, failure));
            var s = _spare ?? StartSpare();
            _spare = null;
            return s ?? Task.FromResult<(WindowedBrowser?, string?)>((null, "no window to show it in"));
        }
    }

    private Task<(WindowedBrowser?, string?)>? TakeSpare()
    {
        lock (_gate)
        {
            var s = _spare;
            _spare = null;
            return s;
        }
    }

    private void Forget(ChromiumWebView view)
    {
        lock (_gate)
        {
            _views.Remove(view);
            // One game at a time: the next one's browser starts once this one's has gone.
            if (!_disposed && _spare is null) _spare = StartSpare();
        }
        try { _options.ViewClosed?.Invoke(); }
        catch (Exception e) { _options.Log.Info("Web view: the closing callback failed: " + e.Message); }
    }

    private void OnBrowserLost(IBrowser browser)
    {
        ChromiumWebView[] views;
        lock (_gate) views = _views.ToArray();
        foreach (var v in views) v.OnBrowserLost(browser);
    }

    /// <summary>Closes the browser in the background; the app may exit right after, which ends it anyway.</summary>
    public void Dispose()
    {
        _ = DisposeAsync().AsTask().ContinueWith(
            t => _options.Log.Info("Web view: shutting down failed: " + t.Exception?.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    public async ValueTask DisposeAsync()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _views.Clear();
        }
        if (TakeSpare() is { } spare && await spare.ConfigureAwait(false) is ({ } unused, _)) await unused.CloseAsync(_options).ConfigureAwait(false);
        await _host.DisposeAsync().ConfigureAwait(false);
    }
}
