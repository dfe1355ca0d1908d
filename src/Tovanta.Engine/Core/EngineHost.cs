using Tovanta.Engine.Backend;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;
using Tovanta.Engine.Net;
using Tovanta.Engine.Tweening;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Core;

public sealed class EngineOptions
{
    public int PortraitWidth { get; init; } = 540;
    public int PortraitHeight { get; init; } = 960;
    /// <summary>The app's writable folder, without a trailing separator.</summary>
    public string PersistentDataPath { get; init; } = "";
    /// <summary>The read-only files shipped beside the executable.</summary>
    public string PackagedAssetsPath { get; init; } = "";
    public string FontPath { get; init; } = "";
    public string BoldFontPath { get; init; } = "";
    public Color ClearColor { get; init; } = Color.FromHex(0x0E1020);
    /// <summary>How long a web request may go without a byte arriving before it fails.</summary>
    public TimeSpan HttpTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>The longest a web request may take in all, far above what any real catalogue needs.</summary>
    public TimeSpan HttpTotalLimit { get; init; } = TimeSpan.FromMinutes(10);
}

/// <summary>
/// Runs the app: one explicit frame loop with named phases, drawn only when the picture changes and
/// asleep while nothing is due (see <see cref="Run"/>).
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    private const int MaxExceptionsKept = 100;
    private readonly List<string> _exceptions = new();
    private readonly HashSet<string> _exceptionsSeen = new();
    private bool _quitRequested;
    private bool _quitDone;
    private double _lastFrame = double.NaN;
    private readonly DrawContext _draw;
    private readonly FrameRecorder _recorder;

    public EngineHost(IBackend backend, IClock clock, Log log, EngineOptions options)
    {
        Backend = backend;
        Clock = clock;
        Log = log;
        Options = options;
        MainThread = new MainThreadQueue();
        Http = new HttpTransport(MainThread, log, options.HttpTimeout, options.HttpTotalLimit);
        Screen = new ScreenInfo(backend, options.PortraitWidth, options.PortraitHeight);
        Input = new InputSystem();
        Tweens = new TweenRunner(this);
        Ui = new UiSystem(this);
        Gui = new Gui(this);
        Templates = new TemplateRegistry();
        Scene = new Scene(this);
        Fonts = new FontSet(backend.LoadFont(options.FontPath, false), backend.LoadFont(options.BoldFontPath, true));
        _recorder = new FrameRecorder(backend);
        _draw = new DrawContext(_recorder, Fonts);
        MainThread.Waker = backend.Wake;
        backend.GlyphsReady += RequestRedraw;
    }

    public IBackend Backend { get; }
    public IClock Clock { get; }
    public Log Log { get; }
    public EngineOptions Options { get; }
    public MainThreadQueue MainThread { get; }
    public HttpTransport Http { get; }
    public ScreenInfo Screen { get; }
    public InputSystem Input { get; }
    public TimeInfo Time { get; } = new();
    public TweenRunner Tweens { get; }
    public UiSystem Ui { get; }
    public Gui Gui { get; }
    public TemplateRegistry Templates { get; }
    public Scene Scene { get; }
    public FontSet Fonts { get; }

    public string PersistentDataPath => Options.PersistentDataPath;
    public string PackagedAssetsPath => Options.PackagedAssetsPath;

    /// <summary>
    /// Opens an outside address; the composition root decides how. Its task says whether the desktop
    /// took the address, once that is known.
    /// </summary>
    public Func<string, Task<bool>>? UrlOpener { get; set; }

    /// <summary>
    /// Exceptions caught at the loop's edge, as "where: message", so none escapes unseen. Each
    /// distinct one is kept and logged once, and only the first hundred are kept.
    /// </summary>
    public IReadOnlyList<string> Exceptions => _exceptions;

    /// <summary>Where the last frame is written as a PNG just before the app quits; null for nowhere.</summary>
    public string? ScreenshotOnQuit { get; set; }

    public bool QuitRequested => _quitRequested;
    public bool HasQuit => _quitDone;

    /// <summary>Opens an outside address; the task (which callers may let go) says whether the desktop took it.</summary>
    public Task<bool> OpenURL(string url)
    {
        Log.Info("Opening " + url);
        try { return UrlOpener?.Invoke(url) ?? Task.FromResult(false); }
        catch (Exception e)
        {
            Log.Info("Could not open " + url + ": " + e.Message);
            return Task.FromResult(false);
        }
    }

    /// <summary>Switches the window between full screen and its windowed size.</summary>
    public void ToggleFullscreen() => Backend.ToggleFullscreen();

    /// <summary>Ends the run at the end of this frame, after every behaviour has had its quit call.</summary>
    public void Quit() => _quitRequested = true;

    internal void ReportException(string where, Exception e)
    {
        var line = $"{where}: {e.GetType().Name}: {e.Message}";
        if (!_exceptionsSeen.Add(line)) return;
        if (_exceptions.Count < MaxExceptionsKept) _exceptions.Add(line);
        else if (_exceptions.Count == MaxExceptionsKept)
        {
            _exceptions.Add("further errors are only logged");
            Log.Info($"More than {MaxExceptionsKept} different errors; further ones are only logged.");
        }
        Log.Info("Error in " + line + Environment.NewLine + e.StackTrace);
    }

    private void CaptureScreenshot(string path)
    {
        ScreenshotOnQuit = null;
        Backend.CaptureFrame(path);
        Log.Info("Screenshot written to " + path);
    }

    private void FinishQuit()
    {
        if (_quitDone) return;
        _quitDone = true;
        Scene.RunQuit();
        Log.Info("Quit");
    }

    private void Guard(string where, Action a)
    {
        try { a(); }
        catch (Exception e) { ReportException(where, e); }
    }

    public void Dispose()
    {
        Http.Dispose();
        Backend.Dispose();
    }
}
