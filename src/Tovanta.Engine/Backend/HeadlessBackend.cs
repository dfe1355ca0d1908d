using System.Collections.Concurrent;
using System.Numerics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;

namespace Tovanta.Engine.Backend;

/// <summary>Moves a test's clock on by a number of seconds.</summary>
public delegate void ManualClockHook(double seconds);

/// <summary>
/// Draws nothing; records what would have been drawn and replays input that a test scripts.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly ConcurrentQueue<Action<InputFrame>> _script = new();
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly object _uploaded = new();
    private Vector2 _pointer;
    private readonly bool[] _held = new bool[3];

    public HeadlessBackend(int width = 540, int height = 960) { Width = width; Height = height; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Fps => 0;
    public string Clipboard { get; set; } = "";

    /// <summary>Texts drawn in the last frame, in draw order, for tests that read the screen.</summary>
    public List<(string Text, RectF Where)> TextsDrawn { get; } = new();
    public List<(Texture2D Texture, RectF Where)> TexturesDrawn { get; } = new();
    public int FramesPresented { get; private set; }

    /// <summary>When set, a wait with a time-out moves this clock on by it instead of sleeping.</summary>
    public ManualClockHook? SleepBy { get; set; }

    /// <summary>The time-outs of the waits the loop asked for, in order.</summary>
    public List<double> Waits { get; } = new();

    /// <summary>Textures whose uploaded copy was freed, once per upload.</summary>
    public List<Texture2D> Released { get; } = new();

    public void SetSize(int width, int height)
    {
        if (WindowSizedByUser) return;
        Width = width;
        Height = height;
    }

    /// <summary>Queues a change of input for one coming frame.</summary>
    public void Script(Action<InputFrame> change)
    {
        _script.Enqueue(change);
        Wake();
    }

    public void MovePointer(Vector2 p) => Script(f => _pointer = p);

    public void Press(Vector2 p) => Script(f => { _pointer = p; _held[0] = true; f.ButtonsPressed[0] = true; });

    public void Release(Vector2 p) => Script(f => { _pointer = p; _held[0] = false; f.ButtonsReleased[0] = true; });

    /// <summary>A click that goes down and up within one frame, as a quick tap does.</summary>
    public void Click(Vector2 p) => Script(f => { _pointer = p; f.ButtonsPressed[0] = true; f.ButtonsReleased[0] = true; });

    public void Wheel(Vector2 p, float delta) => Script(f => { _pointer = p; f.WheelDelta += delta; });

    public void Tap(Key k, KeyModifiers mods = KeyModifiers.None) =>
        Script(f => { f.Keys.Add(new KeyEvent(k, true, mods)); f.Keys.Add(new KeyEvent(k, false, mods)); });

    /// <summary>A wheel turned sideways (or with Shift held, when <paramref name="shift"/>).</summary>
    public void WheelSideways(Vector2 p, float delta) => Script(f => { _pointer = p; f.WheelDeltaX += delta; });

    public void WheelWithShift(Vector2 p, float delta) => Script(f => { _pointer = p; f.WheelDelta += delta; f.Modifiers = KeyModifiers.Shift; });

    /// <summary>The user drags the window to a new size (or maximises it): the app must not undo it.</summary>
    public void ResizeByUser(int width, int height)
    {
        Width = width;
        Height = height;
        WindowSizedByUser = true;
    }

    public bool WindowSizedByUser { get; private set; }
    public bool IsFullscreen { get; private set; }
    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;
    public CursorShape Cursor { get; private set; }
    public void SetCursor(CursorShape shape) => Cursor = shape;

    public InputFrame PollInput()
    {
        var f = new InputFrame();
        if (_script.TryDequeue(out var change)) change(f);
        f.PointerPosition = _pointer;
        for (int i = 0; i < 3; i++) f.ButtonsDown[i] = _held[i];
        return f;
    }

    private readonly SoftwareFrame _frame = new();

    public void BeginFrame(Color clear) { TextsDrawn.Clear(); TexturesDrawn.Clear(); PartialArea = null; _frame.Begin(clear, Width, Height); }

    /// <summary>Off unless a test turns it on: tests that read the screen want every frame drawn whole.</summary>
    public bool KeepsLastFrame { get; set; }

    /// <summary>The area the last frame redrew when it redrew only part of the window; null for a whole frame.</summary>
    public RectF? PartialArea { get; private set; }

    public void BeginFrame(Color clear, RectF area)
    {
        BeginFrame(clear);
        PartialArea = area;
    }
    public void EndFrame() => FramesPresented++;

    public void DrawTexture(Texture2D texture, RectF src, RectF dst, Color tint, float cornerRadius = 0)
    {
        texture.BackendHandle ??= _uploaded;
        texture.UploadedVersion = texture.Version;
        TexturesDrawn.Add((texture, dst));
        _frame.Texture(texture, src, dst, tint);
    }

    public void FillRect(RectF rect, Color color, float cornerRadius = 0) => _frame.Fill(rect, color);
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) => _frame.Stroke(rect, color);
    public void FillCircle(Vector2 center, float radius, Color color) => _frame.Circle(center, radius, color);
    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color)
    {
        var where = new RectF(topLeft.X, topLeft.Y, MeasureText(font, text, size).X, size);
        TextsDrawn.Add((text, where));
        _frame.Text(where, color);
    }

    /// <summary>Writes what this frame has drawn so far as a PNG (boxes and images; no glyphs).</summary>
    public void CaptureFrame(string path) => _frame.WritePng(path, Width, Height);

    /// <summary>A fixed-pitch estimate, close enough for layout in tests.</summary>
    public Vector2 MeasureText(Font font, string text, float size) => new(text.Length * size * _pitch, size);

    private float _pitch = 0.55f;

    public int GlyphVersion { get; private set; }

    public event Action? GlyphsReady;

    /// <summary>
    /// Plays a font gaining glyphs, as a real one does for a script it first meets: characters measure
    /// <paramref name="pitch"/> of the size from now on, and the engine is told, as if from a worker.
    /// </summary>
    public void GainGlyphs(float pitch)
    {
        _pitch = pitch;
        GlyphVersion++;
        GlyphsReady?.Invoke();
    }

    public void PushClip(RectF rect) => _frame.PushClip(rect);
    public void PopClip() => _frame.PopClip();
    public Font LoadFont(string path, bool bold) => new(Path.GetFileNameWithoutExtension(path), bold);
    public void Release(Texture2D texture)
    {
        if (texture.BackendHandle is null) return;
        texture.BackendHandle = null;
        texture.UploadedVersion = -1;
        Released.Add(texture);
    }

    public void WaitForEvents(double seconds)
    {
        Waits.Add(seconds);
        if (!_script.IsEmpty) return;
        if (SleepBy is { } sleep)
        {
            if (_wake.Wait(0)) return;
            if (!double.IsPositiveInfinity(seconds)) sleep(seconds);
            return;
        }
        _wake.Wait(double.IsPositiveInfinity(seconds) ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(seconds));
    }

    public void Wake()
    {
        try { if (_wake.CurrentCount == 0) _wake.Release(); }
        catch (SemaphoreFullException) { }
    }

    public void Dispose() { }
}
