using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Platform.WebView;

/// <summary>How the app's one Chromium is found, where it keeps its profile, and where its events go.</summary>
public sealed class ChromiumOptions
{
    /// <summary>The browser to run; null looks for "chromium", "chromium-browser" and "google-chrome" on PATH.</summary>
    public string? ExecutablePath { get; set; }

    /// <summary>The browser's folder: its private home, and the one profile games' saved data lives in.</summary>
    public required string ProfileRoot { get; set; }

    private GamesProfile? _profile;

    internal GamesProfile Profile => LazyInitializer.EnsureInitialized(ref _profile, () => new GamesProfile(ProfileRoot));

    /// <summary>Where each browser gets a temporary folder of its own, removed when it has ended.</summary>
    public string TempRoot { get; set; } = Path.GetTempPath();

    /// <summary>Every callback of every view is posted here.</summary>
    public required MainThreadQueue MainThread { get; set; }

    public required Log Log { get; set; }

    /// <summary>Turns off the HTTP cache of every page, so a changed request header always reaches the server.</summary>
    public bool DisableCache { get; set; }

    /// <summary>The most memory one page's process may hold; past it the page is stopped and reported. 0: no limit.</summary>
    public int RendererMemoryMegabytes { get; set; } = 2048;

    /// <summary>The most a page's scripts may keep alive; 0 leaves the engine's own.</summary>
    public int JsHeapMegabytes { get; set; } = 1024;

    /// <summary>
    /// Where pages show in windows of their browser's own, inside the app's window; null: every page
    /// is streamed as pictures the app draws.
    /// </summary>
    public Windows.PageWindows? Windows { get; set; }

    /// <summary>Where games' pages are kept for offline play and served from; null keeps nothing.</summary>
    public Offline.OfflineStore? Offline { get; set; }

    /// <summary>Called, on the thread that closed it, each time a view has closed: what the program does once a game's page is gone.</summary>
    public Action? ViewClosed { get; set; }

    /// <summary>Device pixels per CSS pixel of a page (the app's UI scale), read each time a page is sized.</summary>
    public Func<double>? DeviceScaleFactor { get; set; }
}
