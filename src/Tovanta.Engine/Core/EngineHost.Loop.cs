using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;

namespace Tovanta.Engine.Core;

// The loop: a frame runs when something may have changed and is drawn only when its picture differs
// from the one on screen; in between, the main thread sleeps in the backend until input, a window
// event, a post from another thread or the next timed wait.
public sealed partial class EngineHost
{
    /// <summary>The pace of anything that moves.</summary>
    public const double FrameInterval = 1 / 60.0;

    private int _redrawRequested;
    private bool _busy = true;
    private readonly HashSet<Texture2D> _resident = new(ReferenceEqualityComparer.Instance);
    private HashSet<Texture2D> _shownTextures = new(ReferenceEqualityComparer.Instance);
    private HashSet<Texture2D> _nowShown = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Texture2D> _inUse = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _unused = new();

    /// <summary>Where this frame's drawing goes: kept, and shown only if it differs from the last frame.</summary>
    internal Backend.IBackend DrawTarget => _recorder;

    /// <summary>Frames handed to the backend to show (frames whose picture did not change are not).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Asks for one more drawn frame; for state the engine cannot see change by itself (input, drawn
    /// properties, tweens, due routines and completed requests already ask on their own). Any thread.
    /// </summary>
    public void RequestRedraw()
    {
        Interlocked.Exchange(ref _redrawRequested, 1);
        Backend.Wake();
    }

    /// <summary>
    /// Keeps frames coming at the frame rate after this one, without forcing it to be drawn: for a
    /// behaviour that moves something over time, whose motion may leave a few frames in a row
    /// looking alike (the slow top of a curve), where the loop would otherwise fall asleep half way.
    /// Main thread only.
    /// </summary>
    internal void KeepMoving() => _moving = true;

    private bool _moving;

    /// <summary>Ends the loop's sleep from any thread, so the next frame runs now.</summary>
    internal void WakeLoop() => Backend.Wake();

    /// <summary>Textures uploaded to the backend and not yet freed, with the bytes their pixels take there.</summary>
    public (int Count, long Bytes) ResidentTextures
    {
        get
        {
            long bytes = 0;
            foreach (var t in _resident) bytes += (long)t.Width * t.Height * 4;
            return (_resident.Count, bytes);
        }
    }

    /// <summary>
    /// Frees the uploaded copy of a texture now (a far-away icon, say); it is uploaded again if it is
    /// drawn again. Freeing one that is not uploaded does nothing.
    /// </summary>
    public void ReleaseTexture(Texture2D texture)
    {
        if (!_resident.Remove(texture) && texture.BackendHandle is null) return;
        Backend.Release(texture);
    }

    /// <summary>
    /// Runs one frame, in this order: read input; drain the main-thread queue; start new behaviours;
    /// route the pointer, then the keys; update; resume routines; advance tweens; apply destroys; start what those
    /// made; lay out; draw the canvases, then the immediate-mode pass; show the frame if its picture
    /// changed (or a redraw was asked for); free textures nothing draws any more.
    /// Returns false once the app has quit.
    /// </summary>
    public bool RunFrame()
    {
        if (_quitDone) return false;
        var now = Clock.Now;
        Time.DeltaTime = double.IsNaN(_lastFrame) ? 0 : (float)Math.Min(0.25, now - _lastFrame);
        _lastFrame = now;
        Time.Now = now;
        Time.FrameCount++;

        var pointerBefore = Input.Frame.PointerPosition;
        var input = Backend.PollInput();
        Input.Set(input);
        if (input.CloseRequested) _quitRequested = true;
        bool busy = HasInput(input, pointerBefore);

        busy |= MainThread.Drain(e => ReportException("main-thread work", e)) > 0;
        busy |= Scene.RunStarts() > 0;
        Guard("pointer", () => Ui.RoutePointer(input));
        Guard("keys", () => Ui.RouteKeys(input));
        Scene.RunUpdates();
        busy |= Scene.Routines.ResumeAll() > 0;
        busy |= Tweens.Advance();
        busy |= _moving;
        _moving = false;
        busy |= Scene.ApplyDestroys();
        busy |= Scene.RunStarts() > 0;
        Guard("layout", () => Ui.Layout(Scene));
        RunAfterLayout();

        _recorder.Begin();
        Guard("draw", () => Ui.Draw(Scene, _draw));
        Gui.BeginPass();
        Scene.RunGui();
        Gui.EndPass();
        if (input.WindowChanged) _recorder.Invalidate();
        if (Interlocked.Exchange(ref _redrawRequested, 0) != 0) _recorder.Invalidate();
        // The last frame is drawn again for a screenshot: the backend's pixels are only sure while it is drawn.
        string? shot = _quitRequested ? ScreenshotOnQuit : null;
        if (shot is not null) _recorder.Invalidate();
        if (_recorder.Changed())
        {
            _recorder.Present(Options.ClearColor, shot is null ? null : () => Guard("screenshot", () => CaptureScreenshot(shot)));
            if (++FramesDrawn == 1) Log.Info($"First frame drawn, {StartupMs():0} ms after the process started");
            busy = true;
            FreeUnusedTextures();
        }
        // Whatever happened this frame may be read by a behaviour only next frame, so one more
        // frame follows any that did something; a frame that changed nothing lets the loop sleep.
        _busy = busy || _afterLayout.Count > 0;

        if (_quitRequested) FinishQuit();
        return !_quitDone;
    }

    private List<Action> _afterLayout = new(), _afterLayoutRunning = new();

    /// <summary>
    /// Runs <paramref name="work"/> once the scene has been laid out in this frame (or the next, when
    /// asked during layout or after it): for questions about where things are, asked by work posted
    /// to the main thread, which runs before the frame has placed what it made. Main thread only.
    /// </summary>
    public void AfterLayout(Action work) => _afterLayout.Add(work);

    private void RunAfterLayout()
    {
        if (_afterLayout.Count == 0) return;
        (_afterLayout, _afterLayoutRunning) = (_afterLayoutRunning, _afterLayout);
        foreach (var work in _afterLayoutRunning) Guard("after layout", work);
        _afterLayoutRunning.Clear();
    }

    /// <summary>Runs frames until the app quits, sleeping while none is due.</summary>
    public void Run()
    {
        while (Step()) { }
    }

    /// <summary>Waits until a frame is due (or something wakes the loop), then runs it.</summary>
    public bool Step()
    {
        if (_quitDone) return false;
        double wait = SecondsUntilDue();
        if (wait > 0) Backend.WaitForEvents(wait);
        return RunFrame();
    }

    /// <summary>
    /// Seconds until the next frame is due: 0 for now, infinity when nothing is due until something
    /// from outside (input, a window event, a post) wakes the loop.
    /// </summary>
    public double SecondsUntilDue()
    {
        if (_quitRequested || _quitDone || Volatile.Read(ref _redrawRequested) != 0 || MainThread.Pending > 0) return 0;
        double next = double.IsNaN(_lastFrame) ? Clock.Now : _lastFrame + FrameInterval;
        double due = _busy || Tweens.Count > 0 ? next : double.PositiveInfinity;
        due = Math.Min(due, Scene.Routines.NextDue(next));
        if (double.IsPositiveInfinity(due)) return due;
        return Math.Max(0, due - Clock.Now);
    }

    private static double StartupMs()
    {
        try { return (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception) { return double.NaN; }
    }

    private static bool HasInput(InputFrame f, System.Numerics.Vector2 pointerBefore)
    {
        if (f.Keys.Count > 0 || f.Chars.Count > 0 || f.WheelDelta != 0 || f.CloseRequested || f.WindowChanged) return true;
        for (int i = 0; i < 3; i++)
            if (f.ButtonsPressed[i] || f.ButtonsReleased[i]) return true;
        return f.PointerPosition != pointerBefore;
    }

    // A texture leaves the GPU when no frame draws it and no graphic in the scene holds it (a sprite
    // replaced, an object destroyed, an ad or a web view closed). The scene is searched only when the
    // set of textures on screen has changed.
    private void FreeUnusedTextures()
    {
        _nowShown.Clear();
        _recorder.AddShownTextures(_nowShown);
        _resident.UnionWith(_nowShown);
        if (_nowShown.SetEquals(_shownTextures)) return;
        (_shownTextures, _nowShown) = (_nowShown, _shownTextures);
        if (_resident.Count == _shownTextures.Count) return;
        Scene.TexturesInUse(_inUse);
        _unused.Clear();
        foreach (var t in _resident)
            if (!_shownTextures.Contains(t) && !_inUse.Contains(t)) _unused.Add(t);
        foreach (var t in _unused)
        {
            _resident.Remove(t);
            Backend.Release(t);
        }
        _unused.Clear();
        _inUse.Clear();
    }
}
