using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;

namespace Tovanta.App.Platform;

/// <summary>
/// The web view's headless twin: it shows no page but keeps every call, so tests and headless runs
/// see what a game screen asked of its browser. A test can play the page's side through
/// <see cref="RaiseLoaded"/>, <see cref="RaiseMessage"/> and the other Raise calls.
/// </summary>
public sealed class HeadlessWebViewFactory : IWebViewFactory
{
    private readonly List<HeadlessWebView> _views = new();

    public IReadOnlyList<HeadlessWebView> Views => _views;

    public IWebView Create()
    {
        var v = new HeadlessWebView();
        _views.Add(v);
        return v;
    }

    /// <summary>How many times the games' saved data was asked to be cleared.</summary>
    public int ClearedSavedData { get; private set; }

    public Task<string?> ClearSavedGameDataAsync()
    {
        if (_views.Exists(v => !v.Disposed)) return Task.FromResult<string?>("a game is open");
        ClearedSavedData++;
        return Task.FromResult<string?>(null);
    }

    public void Dispose() { foreach (var v in _views) v.Dispose(); }
}

public sealed class HeadlessWebView : IWebView
{
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private WebViewCallbacks _callbacks = new();

    public List<string> Calls { get; } = new();
    public List<string> LoadedUrls { get; } = new();
    public List<string> Scripts { get; } = new();
    public WebViewOptions? Options { get; private set; }
    public bool Disposed { get; private set; }

    public void Init(WebViewCallbacks callbacks, WebViewOptions options) { _callbacks = callbacks; Options = options; Calls.Add("Init"); }
    public void SetMargins(int left, int top, int right, int bottom, bool relative = false) { Margins = (left, top, right, bottom, relative); Calls.Add($"SetMargins {left},{top},{right},{bottom},{relative}"); }
    public (int Left, int Top, int Right, int Bottom, bool Relative) Margins { get; private set; }
    public void SetVisibility(bool visible) { Visible = visible; Calls.Add("SetVisibility " + visible); }
    public bool Visible { get; private set; }
    public void LoadURL(string url) { CurrentUrl = url; LoadedUrls.Add(url); Calls.Add("LoadURL " + url); }
    public void EvaluateJS(string script) { Scripts.Add(script); Calls.Add("EvaluateJS"); }
    public void SetMuted(bool muted) { Muted = muted; Calls.Add("SetMuted " + muted); }
    public bool Muted { get; private set; }
    public void UseOfflineCopy(string gameId, bool offline) => Calls.Add($"UseOfflineCopy {gameId} {offline}");
    public void AddCustomHeader(string name, string value) => _headers[name] = value;
    public string? GetCustomHeaderValue(string name) => _headers.TryGetValue(name, out var v) ? v : null;
    public void RemoveCustomHeader(string name) => _headers.Remove(name);
    public void ClearCustomHeaders() => _headers.Clear();
    public void Resize(int width, int height) => Size = (width, height);
    public (int Width, int Height) Size { get; private set; }
    private readonly Queue<DecodedImage> _frames = new();
    /// <summary>Hands the view a picture of the page, as a browser's screencast would.</summary>
    public void PushFrame(DecodedImage frame) => _frames.Enqueue(frame);
    public DecodedImage? TakeFrame() => _frames.TryDequeue(out var f) ? f : null;
    public void SendPointer(WebPointerKind kind, float x, float y, PointerButton button, float wheelDelta = 0) => Calls.Add($"Pointer {kind} {x:0},{y:0}");
    public void SendKey(Key key, bool down) => Calls.Add($"Key {key} {(down ? "down" : "up")}");
    public void SendChar(int codepoint) => Calls.Add($"Char {codepoint}");
    /// <summary>Plays a browser that draws the page in a window of its own: the app only places it.</summary>
    public bool ShowsItself { get; set; }
    public bool Painted { get; set; }
    /// <summary>Where the app last put the page's own window, and whether it showed.</summary>
    public (int X, int Y, int Width, int Height, bool Shown)? Placed { get; private set; }
    public void Place(int x, int y, int width, int height, bool shown, IReadOnlyList<RectF>? holes = null)
    {
        Placed = (x, y, width, height, shown);
        Holes = holes?.ToList() ?? new List<RectF>();
    }
    public List<RectF> Holes { get; private set; } = new();
    public WebViewState State => WebViewState.Ready;
    public string? UnavailableReason => null;
    public string? CurrentUrl { get; private set; }

    public void RaiseLoaded(string url) => _callbacks.Loaded?.Invoke(url);
    public void RaiseAnswered(string url) => _callbacks.Answered?.Invoke(url);
    public void RaiseMessage(string text) => _callbacks.Message?.Invoke(text);
    public void RaiseError(string text) => _callbacks.Error?.Invoke(text);
    public void RaiseHttpError(string status) => _callbacks.HttpError?.Invoke(status);
    public void RaiseCrashed(string reason) => _callbacks.Crashed?.Invoke(reason);
    public void RaiseClosed() => _callbacks.Closed?.Invoke(CurrentUrl ?? "");

    public void Dispose() => Disposed = true;
}
