using PuppeteerSharp;
using Tovanta.App.Platform;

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

    public ChromiumWebViewFactory(ChromiumOptions options)
    {
        _options = options;
        // Pages that show in windows of their own start browsers of their own: the shared headless
        // one is started only for a page that cannot.
        _host = new BrowserHost(options, launchNow: options.Windows is null);
        _host.BrowserLost += OnBrowserLost;
    }

    public IWebView Create()
    {
        if (_options.Windows is null) _host.EnsureRunning();
        var view = new ChromiumWebView(_host, _options, Forget);
        lock (_gate) { if (!_disposed) _views.Add(view); }
        return view;
    }

    private void Forget(ChromiumWebView view)
    {
        lock (_gate) _views.Remove(view);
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
        await _host.DisposeAsync().ConfigureAwait(false);
    }
}
