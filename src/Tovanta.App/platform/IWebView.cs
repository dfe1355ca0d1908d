using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;

namespace Tovanta.App.Platform;

/// <summary>Options a game screen passes when it initialises a web view.</summary>
public sealed record WebViewOptions(
    bool Transparent = false,
    bool Zoom = true,
    string UserAgent = "",
    int ForceDarkMode = 0,
    bool AlternativeEngine = true,
    int ContentMode = 0);

/// <summary>Callbacks of a web view; each is called on the main thread with one text.</summary>
public sealed class WebViewCallbacks
{
    /// <summary>A text the page posted through the message bridge.</summary>
    public Action<string>? Message { get; init; }
    public Action<string>? Error { get; init; }
    public Action<string>? HttpError { get; init; }
    public Action<string>? Started { get; init; }
    /// <summary>
    /// The page's server sent the page (its address): whatever the page does next, its server
    /// answered. It can come long before <see cref="Loaded"/>, which waits for everything the page loads.
    /// </summary>
    public Action<string>? Answered { get; init; }
    public Action<string>? Loaded { get; init; }
    public Action<string>? Hooked { get; init; }
    /// <summary>
    /// The page's renderer died (out of memory, say), with the browser's reason. When this is set
    /// the view leaves the page as it is and the screen decides what to offer; without it the view
    /// reopens the page by itself.
    /// </summary>
    public Action<string>? Crashed { get; init; }
    /// <summary>The page closed itself (window.close); the text is the address it had.</summary>
    public Action<string>? Closed { get; init; }
}

public enum WebPointerKind { Move, Down, Up, Wheel }

public enum WebViewState { Starting, Ready, Unavailable }

/// <summary>
/// An embedded browser page drawn inside the app's window. Pages post texts to the app with
/// <c>window.tovanta.postMessage(text)</c>. Every call is made on the main thread and returns at once;
/// the work runs in the background and its results come back through the callbacks.
/// </summary>
public interface IWebView : IDisposable
{
    void Init(WebViewCallbacks callbacks, WebViewOptions options);

    /// <summary>Margins in window pixels (or fractions of the window when relative).</summary>
    void SetMargins(int left, int top, int right, int bottom, bool relative = false);
    (int Left, int Top, int Right, int Bottom, bool Relative) Margins { get; }

    void SetVisibility(bool visible);
    bool Visible { get; }

    void LoadURL(string url);
    void EvaluateJS(string script);

    /// <summary>Silences (or lets through) every sound the page makes, on this page and the ones it loads next.</summary>
    void SetMuted(bool muted);
    bool Muted { get; }

    /// <summary>Stops the page's scripts, animation and sound where they are (nobody can see it), or takes them up again.</summary>
    void SetPaused(bool paused) { }
    bool Paused => false;

    /// <summary>
    /// The pages this view loads next belong to <paramref name="gameId"/>: their responses are kept in
    /// the game's offline copy or, with <paramref name="offline"/>, served from it with the network
    /// cut. Asked before the game's address is loaded; a view that keeps nothing ignores it.
    /// </summary>
    void UseOfflineCopy(string gameId, bool offline) { }

    void AddCustomHeader(string name, string value);
    string? GetCustomHeaderValue(string name);
    void RemoveCustomHeader(string name);
    void ClearCustomHeaders();

    /// <summary>The size of the page's viewport in pixels: the window less the margins.</summary>
    void Resize(int width, int height);

    /// <summary>
    /// The page's next frame, already decoded off the main thread; null when none is new. Its pixels
    /// (the first Width x Height x 4 bytes) are valid until the next call: copy them to keep them.
    /// </summary>
    DecodedImage? TakeFrame();

    /// <summary>Pointer input in page pixels.</summary>
    void SendPointer(WebPointerKind kind, float x, float y, PointerButton button, float wheelDelta = 0);
    void SendKey(Key key, bool down);
    void SendChar(int codepoint);

    /// <summary>
    /// True while the page shows itself in a window of its own over its rectangle: the browser draws
    /// it and takes the pointer and keys there, and no frames come.
    /// </summary>
    bool ShowsItself => false;

    /// <summary>Whether a page that shows itself has put up its document since it was last asked to load.</summary>
    bool Painted => false;

    /// <summary>
    /// Where a page that shows itself sits, in window pixels, and whether it may show: hidden, the
    /// app draws that rectangle itself (something of its own is over it). <paramref name="holes"/>
    /// are the parts where something small of the app's (a tooltip, a notice) is drawn over it: the
    /// page leaves them to the app. Ignored by a view whose pictures the app draws.
    /// </summary>
    void Place(int x, int y, int width, int height, bool shown, IReadOnlyList<RectF>? holes = null) { }

    WebViewState State { get; }
    /// <summary>Why the view cannot show pages (no browser installed, say); null while it can.</summary>
    string? UnavailableReason { get; }
    /// <summary>The address last asked for, for the fallback that opens it in the system browser.</summary>
    string? CurrentUrl { get; }
}

/// <summary>Makes web views; one browser process serves all of them.</summary>
public interface IWebViewFactory : IDisposable
{
    IWebView Create();

    /// <summary>
    /// Forgets what every game saved in its browser (local storage, databases, cookies), when no game
    /// is open. Completes with null when done, else with why not. Never throws.
    /// </summary>
    Task<string?> ClearSavedGameDataAsync() => Task.FromResult<string?>("games keep no saved data here");
}
