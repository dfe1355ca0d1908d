using PuppeteerSharp;
using Tovanta.App.Platform;
using Tovanta.Engine.Graphics;
using Tovanta.Platform.WebView.Windows;

namespace Tovanta.Platform.WebView;

// A page shown in its browser's own window, inside ours: the view starts a browser of its own with
// one app-style window, puts that window over the page's rectangle and keeps it there. The browser
// draws and takes input itself; nothing is streamed. Whatever fails on the way leaves the view to
// the shared headless browser and its pictures, said once in the log.
public sealed partial class ChromiumWebView
{
    private volatile bool _ownWindow;
    private volatile bool _painted;
    private bool _windowFailed;
    private nuint _window;
    private WindowedBrowser? _windowed;
    private readonly Func<Task<(WindowedBrowser?, string?)>>? _nextWindowed;

    // Main thread: where the window was last put, and whether it showed.
    private (PageRect Rect, bool Shown)? _placed;
    private PageRect _wanted = new(0, 0, DefaultWidth, DefaultHeight);
    private bool _wantShown;

    public bool ShowsItself => _ownWindow;

    /// <summary>
    /// In a window of the browser's own, the browser's right-click menu (saving, printing, its
    /// developer tools), its full screen (the whole display, over the app), its print dialog, its
    /// file pickers (the user's files) and its window's size and place are the browser's, not the
    /// game's: none is offered. The app's
    /// own full screen (F11) gives the game the screen.
    /// </summary>
    internal const string OwnWindowScript = """
        (function () {
          addEventListener('contextmenu', function (e) { e.preventDefault(); }, true);
          var no = function () { return Promise.reject(new TypeError('Full screen belongs to the app: press F11.')); };
          if (window.Element) {
            Element.prototype.requestFullscreen = no;
            if (Element.prototype.webkitRequestFullscreen) Element.prototype.webkitRequestFullscreen = function () { };
            if (Element.prototype.webkitRequestFullScreen) Element.prototype.webkitRequestFullScreen = function () { };
          }
          window.print = function () { };
          // The page's window is the app's to size and place.
          ['resizeTo', 'resizeBy', 'moveTo', 'moveBy'].forEach(function (n) { window[n] = function () { }; });
          ['showOpenFilePicker', 'showSaveFilePicker', 'showDirectoryPicker'].forEach(function (n) {
            if (n in window) window[n] = function () { return Promise.reject(new DOMException('No files here.', 'AbortError')); };
          });
        })();
        """;

    /// <summary>Whether the page has put up a document of its own since it was asked to load.</summary>
    public bool Painted => _painted;

    public void Place(int x, int y, int width, int height, bool shown, IReadOnlyList<RectF>? holes = null)
    {
        _wanted = new PageRect(x, y, Math.Max(1, width), Math.Max(1, height));
        _wantShown = shown;
        _wantHoles.Clear();
        if (holes is not null)
            foreach (var h in holes)
            {
                int hx = (int)MathF.Floor(h.X), hy = (int)MathF.Floor(h.Y);
                _wantHoles.Add(new PageRect(hx, hy, (int)MathF.Ceiling(h.Right) - hx, (int)MathF.Ceiling(h.Bottom) - hy));
            }
        ApplyPlace();
    }

    private readonly List<PageRect> _wantHoles = new();
    private PageRect[] _placedHoles = Array.Empty<PageRect>();

    private void ApplyPlace()
    {
        if (!_ownWindow || _disposed || _options.Windows is not { } windows) return;
        // Not before the game's own document is up: the window would show the empty start page.
        var want = (_wanted, _wantShown && _painted);
        if (_placed == want && _placedHoles.AsSpan().SequenceEqual(global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_wantHoles))) return;
        _placed = want;
        _placedHoles = _wantHoles.ToArray();
        windows.Place(_window, want.Item1, want.Item2, _placedHoles);
    }

    /// <summary>A browser with a window of its own and its one page, or null (and the reason logged) when that cannot be.</summary>
    private async Task<(IBrowser, IPage)?> AttachWindowAsync()
    {
        if (_nextWindowed is null || _windowFailed) return null;
        var (own, why) = await _nextWindowed().ConfigureAwait(false);
        // One started ahead whose browser has gone since: another, once.
        if (own is { Alive: false })
        {
            _ = own.CloseAsync(_options);
            (own, why) = await _nextWindowed().ConfigureAwait(false);
        }
        if (own is null)
        {
            _windowFailed = true;
            _options.Log.Info($"Web view: the page cannot show in a window of its own ({why}); it is shown as pictures instead.");
            return null;
        }
        _window = own.Window;
        _windowed = own;
        _options.Windows!.LastPicture += OnLastPicture;
        own.Browser.Disconnected += (_, _) => OnWindowBrowserGone(own.Browser);
        _ownWindow = true;
        _options.Log.Info("Web view: the page shows in its browser's own window, inside the app's.");
        return (own.Browser, own.Page);
    }

    private volatile DecodedImage? _lastPicture;

    // What the page showed as it gave way is drawn in its place, under whatever covers it.
    private void OnLastPicture(nuint window, DecodedImage picture)
    {
        if (window != _window || _disposed) return;
        _lastPicture = picture;
        _main.Post(static () => { });
    }

    /// <summary>The page put up its own document: the window may show now.</summary>
    private void OnDocument(IPage page)
    {
        if (_painted || !_ownWindow || page.Url.StartsWith("data:", StringComparison.Ordinal)) return;
        _painted = true;
        _main.Post(ApplyPlace);
    }

    private void OnWindowBrowserGone(IBrowser browser)
    {
        if (_disposed || _windowed?.Browser != browser) return;
        _log.Info("Web view: the page's browser went away; it is started again.");
        if (_options.Windows is { } windows) windows.LastPicture -= OnLastPicture;
        _options.Windows?.Forget(_window);
        _ownWindow = false;
        _painted = false;
        _window = 0;
        _windowed = null;
        _main.Post(() => _placed = null);
        _page = null;
        _state = WebViewState.Starting;
        Enqueue(_ => Task.CompletedTask);
    }

    /// <summary>Closes the page's own browser as the app ends, and waits for it to have closed.</summary>
    internal Task CloseWindowedAsync()
    {
        if (Interlocked.Exchange(ref _windowed, null) is not { } own) return Task.CompletedTask;
        _options.Windows?.Forget(_window);
        _ownWindow = false;
        return own.CloseAsync(_options);
    }

    /// <summary>The view is closed: its window goes at once, its browser in the background.</summary>
    private void CloseOwnWindow()
    {
        if (Interlocked.Exchange(ref _windowed, null) is not { } own) return;
        if (_options.Windows is { } windows) windows.LastPicture -= OnLastPicture;
        _lastPicture = null;
        _options.Windows?.Forget(_window);
        _ownWindow = false;
        _log.Info("Web view: the page's own window was closed.");
        _ = own.CloseAsync(_options);
    }
}
