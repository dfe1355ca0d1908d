using Raylib_cs;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using static Raylib_cs.Raylib;
using Color = Tovanta.Engine.Graphics.Color;
using RlColor = Raylib_cs.Color;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// The desktop backend: one Raylib window, drawn with Raylib's batched 2D renderer. Raylib is a
/// process-wide singleton, so there is at most one of these at a time, used from the thread that made it.
/// </summary>
public sealed partial class RaylibBackend : IBackend
{
    public const string RegularFontFile = "DejaVuSans.ttf";
    public const string BoldFontFile = "DejaVuSans-Bold.ttf";

    private readonly Log? _log;
    private readonly RoundedShader? _rounded;
    private readonly Dictionary<string, FontFaces?> _faces = new();
    private readonly List<FontFaces> _loadedFaces = new();
    private readonly Stack<RectF> _clips = new();
    private readonly HashSet<KeyboardKey> _keysHeld = new();
    private readonly RawButtons? _rawButtons;
    private readonly int _generation;
    private (int W, int H)? _pendingSize;
    private (int W, int H) _askedSize;
    private bool _inFrame;
    private bool _disposed;
    private static int s_generations;

    private RaylibBackend(Log? log)
    {
        _log = log;
        _generation = Interlocked.Increment(ref s_generations);
        _rounded = RoundedShader.TryLoad();
        if (_rounded is null)
            _log?.Info("Rounded-corner shader did not compile; rounded shapes fall back to plain geometry.");
        _rawButtons = RawButtons.TryOpen(Environment.GetEnvironmentVariable("DISPLAY"));
        if (_rawButtons is null)
            _log?.Info("X input extension not available; a click shorter than one frame may be missed.");
        OpenWaker();
    }

    private static void PrepareFaces()
    {
        FontFaces.Prepare(Path.Combine(AppContext.BaseDirectory, "fonts", RegularFontFile));
        FontFaces.Prepare(Path.Combine(AppContext.BaseDirectory, "fonts", BoldFontFile));
    }

    /// <summary>
    /// Opens the window, or explains why it cannot instead of letting Raylib end the process.
    /// </summary>
    public static bool TryCreate(int width, int height, string title, out RaylibBackend? backend, out string? error,
        Log? log = null)
    {
        backend = null;
        if (IsWindowReady())
        {
            error = "A window is already open: Raylib drives one window per process.";
            return false;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // The GL driver loads on a thread of its own while this one goes on with the window.
        DisplayProbe.OpenEarly(display);
        error = DisplayProbe.Open(display, out var probe);
        if (error is not null) return false;

        FontFaces.QuietRaylib();
        // The bundled faces are rasterised on other cores while the window opens.
        PrepareFaces();
        // Edges are anti-aliased by the rounded-shape shader and by the glyph atlases, so no
        // multisampling: a software renderer would pay for it on every pixel of every frame.
        // Raylib stops the loop inside its event pump while the window is minimised; the app must go on
        // (a quit asked from outside, a page's messages, the icon pass) and sleeps on events by itself.
        SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        DisplayLoss.Watch(log);
        try { InitWindow(width, height, title); }
        finally { DisplayProbe.Release(probe); }
        if (!IsWindowReady())
        {
            error = "The window could not be opened: the display refused an OpenGL 3.3 context.";
            return false;
        }
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(MinWindowSize, MinWindowSize);
        // No frame cap of Raylib's: it would sleep inside EndDrawing, deaf to input. The engine paces
        // what moves and sleeps on events in between.
        SetTargetFPS(0);
        // Raylib opens the window centred on the screen already.
        backend = new RaylibBackend(log) { _askedSize = (width, height) };
        return true;
    }

    public int Width => GetRenderWidth();
    public int Height => GetRenderHeight();
    public int Fps => GetFPS();

    public string Clipboard
    {
        get
        {
            try { return GetClipboardText_() ?? ""; }
            catch (Exception e) { _log?.Info("Clipboard could not be read: " + e.Message); return ""; }
        }
        set => SetClipboardText(value ?? "");
    }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || WindowSizedByUser || DeferWhileFullscreen(width, height)) return;
        if (_inFrame) { _pendingSize = (width, height); return; }
        ApplySize(width, height);
    }

    private void ApplySize(int width, int height)
    {
        _pendingSize = null;
        // Compared with the last request, not the current size: the window server applies a resize
        // a little later, and a request to go back before then must still be sent.
        (width, height) = OnMonitor(width, height);
        if ((width, height) == _askedSize) return;
        _askedSize = (width, height);
        SetWindowSize(width, height);
        Center(width, height);
    }

    /// <summary>The app's own sizes at a large scale may outgrow the screen: shrunk to fit, shape kept.</summary>
    private static (int W, int H) OnMonitor(int width, int height)
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor) - MonitorReserve;
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return (width, height);
        double k = Math.Min((double)mw / width, (double)mh / height);
        return (Math.Max(MinWindowSize, (int)(width * k)), Math.Max(MinWindowSize, (int)(height * k)));
    }

    // Room left for the desktop's panels and the window's frame.
    private const int MonitorReserve = 64;

    /// <summary>
    /// Opens at the app's own size, fitted to the monitor. The window was made at that size before
    /// the monitor could be asked.
    /// </summary>
    public void FitToMonitor()
    {
        var (w, h) = _askedSize;
        var fitted = OnMonitor(w, h);
        if (fitted == (w, h)) return;
        _askedSize = fitted;
        SetWindowSize(fitted.W, fitted.H);
        Center(fitted.W, fitted.H);
    }

    /// <summary>
    /// The UI scale changed by <paramref name="ratio"/>: a plain window grows or shrinks with it, so
    /// the user's choice of size keeps its meaning; a maximised or full-screen one stays.
    /// </summary>
    public void Rescale(double ratio)
    {
        if (IsFullscreen || IsWindowMaximized() || !(ratio > 0)) return;
        int w = (int)Math.Round(GetScreenWidth() * ratio), h = (int)Math.Round(GetScreenHeight() * ratio);
        if (!_sizedByUser) { SetSize(w, h); return; }
        (w, h) = OnMonitor(Math.Max(w, MinWindowSize), Math.Max(h, MinWindowSize));
        _userSize = (w, h);
        _resizesOursUntil = GetTime() + FullscreenSettle;
        SetWindowSize(w, h);
    }

    private static void Center(int width, int height)
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var origin = GetMonitorPosition(monitor);
        SetWindowPosition((int)origin.X + Math.Max(0, (mw - width) / 2), (int)origin.Y + Math.Max(0, (mh - height) / 2));
    }

    // ---- conversions ----

    private static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);
    private static Rectangle Rl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _rawButtons?.Dispose();
        _waker?.Dispose();
        _rounded?.Dispose();
        foreach (var f in _loadedFaces) f.Dispose();
        _loadedFaces.Clear();
        _faces.Clear();
        CloseWindow();
    }
}
