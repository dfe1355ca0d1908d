using System.Threading.Channels;
using PuppeteerSharp;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Platform.WebView.Windows;

namespace Tovanta.Platform.WebView;

/// <summary>
/// One page of the shared browser. Public members run on the main thread and only record what was
/// asked: the work is queued, in order, for a background loop that owns the page. The page may not
/// exist yet (the browser is still starting) or may be replaced (the browser died), so the loop also
/// keeps what it last applied and replays it onto a new page.
/// </summary>
/// <remarks>
/// Of the options, only the user agent and the transparent background mean something here. Zoom,
/// forced dark mode and the choice of engine belong to mobile web views and are ignored. No address
/// scheme is hooked on the desktop, so the Hooked callback is never raised.
/// </remarks>
public sealed partial class ChromiumWebView : IWebView
{
    private const int DefaultWidth = 960, DefaultHeight = 540;

    private readonly BrowserHost _host;
    private readonly ChromiumOptions _options;
    private readonly Log _log;
    private readonly MainThreadQueue _main;
    private readonly Action<ChromiumWebView> _onDisposed;
    private readonly Channel<Func<IPage, Task>> _work =
        Channel.CreateUnbounded<Func<IPage, Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly FrameDecoder _frames;

    // Main-thread state.
    private WebViewCallbacks _callbacks = new();
    private (int, int, int, int, bool) _margins;
    private bool _visible;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private string? _currentUrl;

    // Read on the main thread, written by the loop.
    private volatile IPage? _page;
    private volatile WebViewState _state = WebViewState.Starting;
    private volatile string? _unavailableReason;
    private volatile bool _disposed;

    internal ChromiumWebView(BrowserHost host, ChromiumOptions options, Action<ChromiumWebView> onDisposed,
        Func<Task<(WindowedBrowser?, string?)>>? nextWindowed = null)
    {
        _nextWindowed = nextWindowed;
        _host = host;
        _options = options;
        _log = options.Log;
        _main = options.MainThread;
        _onDisposed = onDisposed;
        _frames = new FrameDecoder(_log, _main);
        _link = new PageLink(this);
        _ = Task.Run(RunAsync);
    }

    public WebViewState State => _state;
    public string? UnavailableReason => _unavailableReason;
    public string? CurrentUrl => _currentUrl;
    public (int Left, int Top, int Right, int Bottom, bool Relative) Margins => _margins;
    public bool Visible => _visible;

    public void Init(WebViewCallbacks callbacks, WebViewOptions options)
    {
        _callbacks = callbacks ?? new WebViewCallbacks();
        var chosen = options ?? new WebViewOptions();
        Enqueue(page => ApplyOptionsAsync(page, chosen));
        // Before any page loads, so every audio context a game makes can be held when it is muted.
        Enqueue(ApplyMuteAsync);
    }

    public void SetMargins(int left, int top, int right, int bottom, bool relative = false) =>
        _margins = (left, top, right, bottom, relative);

    public void SetVisibility(bool visible) => _visible = visible;

    public void LoadURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            _log.Info("Web view: an empty address was asked for; nothing is loaded.");
            return;
        }
        _currentUrl = url;
        Enqueue(async page =>
        {
            await PrepareOfflineAsync(page, url).ConfigureAwait(false);
            Navigate(page, url);
        });
    }

    public void EvaluateJS(string script)
    {
        if (string.IsNullOrEmpty(script)) return;
        Enqueue(page => { _ = EvaluateAsync(page, script); return Task.CompletedTask; });
    }

    public void AddCustomHeader(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        _headers[name] = value ?? "";
        ApplyHeaders();
    }

    public string? GetCustomHeaderValue(string name) =>
        name is not null && _headers.TryGetValue(name, out var v) ? v : null;

    public void RemoveCustomHeader(string name)
    {
        if (name is not null && _headers.Remove(name)) ApplyHeaders();
    }

    public void ClearCustomHeaders()
    {
        _headers.Clear();
        ApplyHeaders();
    }

    private void ApplyHeaders()
    {
        var snapshot = new Dictionary<string, string>(_headers);
        Enqueue(page => ApplyHeadersAsync(page, snapshot));
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Enqueue(page => ResizeAsync(page, width, height));
    }

    public DecodedImage? TakeFrame() => _ownWindow ? Interlocked.Exchange(ref _lastPicture, null) : _frames.Take();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_frames.Taken > 0 || _frames.Skipped > 0)
            _log.Info($"Web view: {_frames.Taken} page images drawn, {_frames.Skipped} skipped before decoding.");
        _work.Writer.TryComplete();
        // Callers may keep the closed view; the game's callbacks and pictures are not kept with it.
        _frames.Clear();
        _callbacks = new WebViewCallbacks();
        _link.View = null;
        EndKeeping();
        _onDisposed(this);
        Unwatch();
        LetGoOfPage();
    }

    /// <summary>The page goes: its browser's own window with its browser, or the shared browser's page.</summary>
    private void LetGoOfPage()
    {
        if (_ownWindow) { _page = null; CloseOwnWindow(); }
        else if (Interlocked.Exchange(ref _page, null) is { } page) ClosePage(page);
    }

    private void Enqueue(Func<IPage, Task> work)
    {
        if (!_disposed) _work.Writer.TryWrite(work);
    }

    /// <summary>Posts a callback to the main thread; a view destroyed meanwhile stays silent.</summary>
    private void Raise(Func<WebViewCallbacks, Action<string>?> pick, string text) =>
        _main.Post(() =>
        {
            if (!_disposed) pick(_callbacks)?.Invoke(text);
        });
}
