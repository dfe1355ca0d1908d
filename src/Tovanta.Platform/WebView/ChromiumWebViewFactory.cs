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

    // A browser that cannot be started at all (none installed) will not start the next time either.
    // Any other failure to show a page in a window of its own holds for that game only.
    private string? _windowFailure;

    private async Task<(WindowedBrowser?, string?)> Remember(Task<(WindowedBrowser?, string?)> start)
    {
        var result = await start.ConfigureAwait(false);
        if (result.Item1 is null && BrowserHost.FindExecutable(_options.ExecutablePath) is null) lock (_gate) _windowFailure ??= result.Item2;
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
            // A page that had to be streamed had the shared browser, and with it the games' profile:
            // it goes with the page, so that the next game's browser can have the profile.
            if (_options.Windows is not null && _views.Count == 0) _ = _host.CloseBrowserAsync();
            // One game at a time: the next one's browser starts once this one's has let go of the profile.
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

    /// <summary>
    /// Forgets every game's saved data (the games' profile), when no game is open. The browser kept
    /// ready for the next game is closed first and started again after. Null when done, else why not.
    /// </summary>
    public async Task<string?> ClearSavedGameDataAsync()
    {
        lock (_gate)
        {
            if (_disposed) return "the app is closing";
            if (_views.Count > 0) return "a game is open";
        }
        if (TakeSpare() is { } spare && await spare.ConfigureAwait(false) is ({ } unused, _)) await unused.CloseAsync(_options).ConfigureAwait(false);
        await _host.CloseBrowserAsync().ConfigureAwait(false);
        string? why = null;
        using (var lease = await _options.Profile.TakeAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false))
        {
            if (lease is null) why = "a browser still has the saved data open";
            else
                try
                {
                    if (Directory.Exists(_options.Profile.Folder)) Directory.Delete(_options.Profile.Folder, recursive: true);
                    _options.Log.Info("Web view: every game's saved data was cleared.");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    why = "the saved data could not be removed: " + e.Message;
                }
        }
        if (why is not null) _options.Log.Info("Web view: games' saved data was not cleared: " + why + ".");
        lock (_gate)
        {
            if (!_disposed && _spare is null && _views.Count == 0) _spare = StartSpare();
        }
        if (_options.Windows is null && !_disposed) _host.EnsureRunning();
        return why;
    }

    /// <summary>
    /// Closes the browsers as a user closing them would, so that what games stored reaches the disk
    /// before the app ends; a browser that does not close in time is ended.
    /// </summary>
    public void Dispose()
    {
        var closing = DisposeAsync().AsTask();
        try
        {
#pragma warning disable RS0030 // the app is ending: the wait is bounded, and what it waits for is the players' saved games
            bool closed = closing.Wait(ShutdownWait);
#pragma warning restore RS0030
            if (!closed) _options.Log.Info($"Web view: the browser did not close within {ShutdownWait.TotalSeconds:0} s; it ends with the app.");
        }
        catch (AggregateException e)
        {
            _options.Log.Info("Web view: shutting down failed: " + e.GetBaseException().Message);
        }
    }

    private static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(8);

    public async ValueTask DisposeAsync()
    {
        ChromiumWebView[] open;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            open = _views.ToArray();
            _views.Clear();
        }
        // A game open as the app quits keeps what it saved: its browser is closed, not cut off.
        await Task.WhenAll(open.Select(v => v.CloseWindowedAsync())).ConfigureAwait(false);
        if (TakeSpare() is { } spare && await spare.ConfigureAwait(false) is ({ } unused, _)) await unused.CloseAsync(_options).ConfigureAwait(false);
        await _host.DisposeAsync().ConfigureAwait(false);
    }
}
