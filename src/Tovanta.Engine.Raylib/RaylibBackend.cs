using System.Numerics;
using Raylib_cs;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;
using static Raylib_cs.Raylib;
using Color = Tovanta.Engine.Graphics.Color;
using EngineFont = Tovanta.Engine.Graphics.Font;
using EngineTexture = Tovanta.Engine.Graphics.Texture2D;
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

    // ---- input ----

    /// <summary>Reads what Raylib's last event pump left in its input state.</summary>
    private InputFrame ReadRaylibInput()
    {
        var f = new InputFrame { PointerPosition = PointerOverUs() };
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            f.ButtonsDown[b] = IsMouseButtonDown(mb);
            f.ButtonsPressed[b] = IsMouseButtonPressed(mb);
            f.ButtonsReleased[b] = IsMouseButtonReleased(mb);
        }
        f.WheelDelta = GetMouseWheelMove();

        TrackWindowSize();
        var mods = HeldModifiers() | StillHeldModifiers();
        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed())
        {
            var key = KeyMap.FromRaylib(k);
            if (key == Key.None) continue;
            // A modifier pressed earlier in the same frame holds for the keys after it, even when it
            // was let go before the frame was read (a quick Alt+Left).
            mods |= ModifierOf(key);
            f.Keys.Add(new KeyEvent(key, true, mods));
            _keysHeld.Add(k);
        }
        if (_keysHeld.Count > 0)
        {
            List<KeyboardKey>? up = null;
            foreach (var k in _keysHeld)
            {
                // Not IsKeyReleased: a tap inside one frame is never seen as down, so it never "releases".
                if (!IsKeyDown(k)) (up ??= new()).Add(k);
                // A held key repeats with the modifiers held now: Shift+Left held goes on selecting.
                else if (IsKeyPressedRepeat(k)) f.Keys.Add(new KeyEvent(KeyMap.FromRaylib(k), true, HeldModifiers()));
            }
            if (up is not null)
                foreach (var k in up) { _keysHeld.Remove(k); f.Keys.Add(new KeyEvent(KeyMap.FromRaylib(k), false)); }
        }

        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) f.Chars.Add(c);
        PollExtras(f, mods);
        f.CloseRequested = WindowShouldClose();
        f.WindowChanged = IsWindowResized();
        return f;
    }

    private static readonly Vector2 Nowhere = new(-100000, -100000);
    private bool _cursorSeen;

    // A pointer that left the window, or went into a window inside it (a page's own), is over
    // nothing of ours: what it hovered lets go of it. While a button is held it is a drag, and
    // keeps its place.
    private Vector2 PointerOverUs()
    {
        var p = GetMousePosition();
        if (IsCursorOnScreen()) { _cursorSeen = true; return p; }
        bool held = IsMouseButtonDown(MouseButton.Left) || IsMouseButtonDown(MouseButton.Right) || IsMouseButtonDown(MouseButton.Middle);
        return _cursorSeen && !held ? Nowhere : p;
    }

    // ---- frame ----

    public void BeginFrame(Color clear)
    {
        if (_pendingSize is { } s) ApplySize(s.W, s.H);
        BeginDrawing();
        LookForDrawnCorner();
        _inFrame = true;
        _wholeFrame = true;
        ClearBackground(Rl(clear));
    }

    private RectF? _frameArea;

    // Not while a new size is on its way: a resized buffer holds nothing of the last frame.
    public bool KeepsLastFrame => KeepsBackBuffer() && _pendingSize is null && !IsWindowResized();

    public void BeginFrame(Color clear, RectF area)
    {
        BeginDrawing();
        _inFrame = true;
        _frameArea = area.Intersect(new RectF(0, 0, Width, Height));
        Scissor(_frameArea.Value);
        // Clearing, as every drawing, stays inside the scissor; a software renderer pays it on every pixel.
        if (clear.A > 0) ClearBackground(Rl(clear));
    }

    public void EndFrame()
    {
        if (_clips.Count > 0 || _frameArea is not null) { _clips.Clear(); _frameArea = null; EndScissorMode(); }
        KeepCornerToCompare();
        EndDrawing();
        AfterPump();
        _inFrame = false;
        if (_pendingSize is { } s) ApplySize(s.W, s.H);
    }

    /// <summary>
    /// Reads back what this frame has drawn so far (RGBA, row 0 at the top), for tests and captures.
    /// Not part of <see cref="IBackend"/>: the headless twin has no pixels to give.
    /// </summary>
    public byte[] ReadPixels(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive(); // what is still batched has not reached the framebuffer yet
        var img = LoadImageFromScreen();
        try
        {
            width = img.Width;
            height = img.Height;
            var bytes = new byte[width * height * 4];
            unsafe { new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes); }
            return bytes;
        }
        finally
        {
            UnloadImage(img);
        }
    }

    /// <summary>
    /// Pictures of other windows shown inside ours (a page's own window), laid over a capture where
    /// they show: the window's pixels read back hold only what this backend drew.
    /// </summary>
    public Func<(int X, int Y, int Width, int Height, byte[] Rgba)?>? CaptureOverlay { get; set; }

    public void CaptureFrame(string path)
    {
        var px = ReadPixels(out int w, out int h);
        if (CaptureOverlay?.Invoke() is { } o) Blit(px, w, h, o);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, f);
    }

    private static void Blit(byte[] px, int w, int h, (int X, int Y, int Width, int Height, byte[] Rgba) o)
    {
        for (int y = 0; y < o.Height; y++)
        {
            int ty = o.Y + y;
            if (ty < 0 || ty >= h) continue;
            int x0 = Math.Max(0, o.X), x1 = Math.Min(w, o.X + o.Width);
            if (x1 <= x0) continue;
            Buffer.BlockCopy(o.Rgba, (y * o.Width + (x0 - o.X)) * 4, px, (ty * w + x0) * 4, (x1 - x0) * 4);
        }
    }

    // ---- drawing ----

    /// <summary>The area drawing can reach: the top clip, or the whole window.</summary>
    private RectF Visible => _clips.Count > 0 ? _clips.Peek() : _frameArea ?? new RectF(0, 0, Width, Height);

    private bool Skip(RectF r, Color c) => r.Width <= 0 || r.Height <= 0 || c.A == 0 || !r.Overlaps(Visible);

    public void DrawTexture(EngineTexture texture, RectF src, RectF dst, Color tint, float cornerRadius = 0)
    {
        if (Skip(dst, tint) || src.Width == 0 || src.Height == 0) return;
        // Mipmaps only for what is drawn smaller than it is: at its own size or larger they are
        // never sampled, and cost a third more memory.
        bool minified = src.Width > dst.Width * 1.25f || src.Height > dst.Height * 1.25f;
        var gpu = Upload(texture, minified);
        if (gpu is null) return;
        var d = Rl(dst);
        float radius = ClampRadius(dst, cornerRadius);
        if (radius > 0 && _rounded is not null)
        {
            UseFilter(gpu, TextureFilter.Bilinear);
            _rounded.Begin(d, radius, 0);
            DrawTexturePro(gpu.Texture, Rl(src), d, Vector2.Zero, 0, Rl(tint));
            _rounded.End();
        }
        else if (radius <= 0 && IsCopy(texture, src, dst, tint))
        {
            // Blending and filtering would give the same pixels here, at several times the cost per
            // pixel on a software renderer, and this is the largest draw of a frame (a web page's).
            Rlgl.DrawRenderBatchActive();
            UseFilter(gpu, TextureFilter.Point);
            Rlgl.DisableColorBlend();
            DrawTexturePro(gpu.Texture, Rl(src), d, Vector2.Zero, 0, Rl(tint));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            UseFilter(gpu, TextureFilter.Bilinear);
            DrawTexturePro(gpu.Texture, Rl(src), d, Vector2.Zero, 0, Rl(tint));
        }
    }

    // Smaller copies are left to the batch: ending it costs more than the fill they would save.
    private const float LeastCopyArea = 256 * 256;

    /// <summary>
    /// An opaque picture drawn at its own size on whole pixels: each pixel takes one texel as it is,
    /// so filtering has nothing to blend and blending has nothing to show through.
    /// </summary>
    internal static bool IsCopy(EngineTexture texture, RectF src, RectF dst, Color tint) =>
        texture.Opaque && tint.A == 255 && src.Width == dst.Width && src.Height == dst.Height &&
        dst.Width * dst.Height >= LeastCopyArea &&
        dst.X == MathF.Floor(dst.X) && dst.Y == MathF.Floor(dst.Y) && src.X == MathF.Floor(src.X) && src.Y == MathF.Floor(src.Y);

    // A mipmapped texture keeps its trilinear filter; others switch between sampling the nearest
    // texel (copies) and blending four (any other draw), flushing what the batch holds first.
    private static void UseFilter(GpuTexture gpu, TextureFilter filter)
    {
        if (gpu.Mipmapped || gpu.Filter == filter) return;
        Rlgl.DrawRenderBatchActive();
        SetTextureFilter(gpu.Texture, filter);
        gpu.Filter = filter;
    }

    public void FillRect(RectF rect, Color color, float cornerRadius = 0)
    {
        if (Skip(rect, color)) return;
        var r = Rl(rect);
        float radius = ClampRadius(rect, cornerRadius);
        if (radius <= 0) { DrawRectangleRec(r, Rl(color)); return; }
        if (_rounded is null) { DrawRectangleRounded(r, Roundness(rect, radius), Segments(radius), Rl(color)); return; }
        _rounded.Begin(r, radius, 0);
        DrawRectangleRec(r, Rl(color));
        _rounded.End();
    }

    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0)
    {
        if (Skip(rect, color) || thickness <= 0) return;
        var r = Rl(rect);
        float radius = ClampRadius(rect, cornerRadius);
        if (radius <= 0) { DrawRectangleLinesEx(r, thickness, Rl(color)); return; }
        if (_rounded is null)
        {
            DrawRectangleRoundedLinesEx(r, Roundness(rect, radius), Segments(radius), thickness, Rl(color));
            return;
        }
        // Only the band along the edge can be covered; shading the hollow middle would waste fill.
        float band = MathF.Min(MathF.Max(radius, thickness) + 1, MathF.Min(rect.Width, rect.Height) / 2);
        var c = Rl(color);
        _rounded.Begin(r, radius, thickness);
        DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, band), c);
        DrawRectangleRec(new Rectangle(r.X, r.Y + r.Height - band, r.Width, band), c);
        if (r.Height > 2 * band)
        {
            DrawRectangleRec(new Rectangle(r.X, r.Y + band, band, r.Height - 2 * band), c);
            DrawRectangleRec(new Rectangle(r.X + r.Width - band, r.Y + band, band, r.Height - 2 * band), c);
        }
        _rounded.End();
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        var box = new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius);
        if (radius <= 0 || Skip(box, color)) return;
        if (_rounded is null) { DrawCircleV(center, radius, Rl(color)); return; }
        _rounded.Begin(Rl(box), radius, 0);
        DrawRectangleRec(Rl(box), Rl(color));
        _rounded.End();
    }

    public void DrawText(EngineFont font, string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        var rf = Atlas(font, size, text);
        // Snapped to whole pixels: a baseline between two rows blurs every glyph on it.
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        var vis = Visible;
        if (at.Y > vis.Bottom || at.Y + size * 2 < vis.Y || at.X > vis.Right) return;
        DrawTextEx(rf, text, at, size, LetterSpacing, Rl(color));
    }

    public Vector2 MeasureText(EngineFont font, string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, size);
        return MeasureTextEx(Atlas(font, size, text), text, size, LetterSpacing);
    }

    // TrueType advances already carry the face's own letter spacing.
    private const float LetterSpacing = 0;

    public void PushClip(RectF rect)
    {
        var clip = rect.Intersect(Visible);
        _clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else if (_frameArea is { } area) Scissor(area);
        else EndScissorMode();
    }

    private static void Scissor(RectF r)
    {
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        int x1 = (int)MathF.Round(r.Right), y1 = (int)MathF.Round(r.Bottom);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static float ClampRadius(RectF r, float radius) =>
        radius <= 0 ? 0 : MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);

    private static float Roundness(RectF r, float radius) => MathF.Min(1, 2 * radius / MathF.Min(r.Width, r.Height));

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 24);

    // ---- textures ----

    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public int Generation;
        public bool Mipmapped;
        public bool Streamed;
        public TextureFilter Filter = TextureFilter.Bilinear;
    }

    private GpuTexture? Upload(EngineTexture t, bool minified)
    {
        var gpu = t.BackendHandle as GpuTexture;
        if (gpu is not null && gpu.Generation != _generation) gpu = null; // from a window that is gone
        if (gpu is not null && t.UploadedVersion == t.Version)
        {
            if (minified && !gpu.Mipmapped && !gpu.Streamed)
            {
                // First drawn at its size, now smaller: uploaded again, this time with its levels.
                var again = LoadTexture(t, true);
                if (again.Id == 0) return gpu;
                UnloadTexture(gpu.Texture);
                gpu.Texture = again;
                gpu.Mipmapped = true;
            }
            return gpu;
        }

        if (gpu is not null && gpu.Texture.Width == t.Width && gpu.Texture.Height == t.Height)
        {
            UpdateTexture(gpu.Texture, t.Pixels);
            // A texture that changes is a video-like stream: rebuilding its mipmaps every frame costs
            // more than it shows, so it is sampled from the top level only from now on.
            if (gpu.Mipmapped) { SetTextureFilter(gpu.Texture, TextureFilter.Bilinear); gpu.Mipmapped = false; gpu.Filter = TextureFilter.Bilinear; }
            gpu.Streamed = true;
            t.UploadedVersion = t.Version;
            return gpu;
        }

        if (gpu is not null) UnloadTexture(gpu.Texture);
        var tex = LoadTexture(t, minified);
        if (tex.Id == 0)
        {
            _log?.Info($"Texture of {t.Width}x{t.Height} could not be uploaded; it is not drawn.");
            t.BackendHandle = null;
            t.UploadedVersion = t.Version; // do not retry every frame
            return null;
        }
        gpu = new GpuTexture { Texture = tex, Generation = _generation, Mipmapped = minified };
        t.BackendHandle = gpu;
        t.UploadedVersion = t.Version;
        return gpu;
    }

    // The smaller levels of a texture drawn smaller than it is are averaged here, not by the GL: a
    // software renderer's own mipmap generation stalls the frame for milliseconds per texture (tens
    // for its first), where a box filter of an icon takes a fraction of one. The buffer the levels
    // are laid out in is kept for icon-sized textures, so scrolling icons in allocates nothing.
    private const int KeptMipBufferBytes = 1 << 20;
    private byte[] _mipBuffer = Array.Empty<byte>();

    private Raylib_cs.Texture2D LoadTexture(EngineTexture t, bool withLevels)
    {
        Raylib_cs.Texture2D tex;
        int levels = 1;
        byte[] data = t.Pixels;
        if (withLevels)
        {
            int bytes = MipChain.Bytes(t.Width, t.Height, out levels);
            data = bytes <= KeptMipBufferBytes ? (_mipBuffer.Length >= bytes ? _mipBuffer : _mipBuffer = new byte[bytes]) : new byte[bytes];
            MipChain.Build(t.Pixels, t.Width, t.Height, data);
        }
        unsafe
        {
            fixed (byte* p = data)
            {
                var img = new Image
                {
                    Data = p, Width = t.Width, Height = t.Height, Mipmaps = levels,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = LoadTextureFromImage(img);
            }
        }
        if (tex.Id == 0) return tex;
        SetTextureFilter(tex, withLevels ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Gives the window its icon, in several sizes (square RGBA pixels, alpha not premultiplied) for
    /// the window manager to choose from; the window server keeps its own copy.
    /// </summary>
    public static unsafe void SetIcon(IReadOnlyList<(int Size, byte[] Rgba)> sizes)
    {
        var handles = sizes.Select(s => global::System.Runtime.InteropServices.GCHandle.Alloc(s.Rgba, global::System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[sizes.Count];
            for (int i = 0; i < images.Length; i++)
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(), Width = sizes[i].Size, Height = sizes[i].Size, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            fixed (Image* p = images) SetWindowIcons(p, images.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    public void Release(EngineTexture texture)
    {
        if (texture.BackendHandle is GpuTexture gpu && gpu.Generation == _generation && !_disposed)
            UnloadTexture(gpu.Texture);
        texture.BackendHandle = null;
        texture.UploadedVersion = -1;
    }

    // ---- fonts ----

    public EngineFont LoadFont(string path, bool bold)
    {
        var font = new EngineFont(Path.GetFileNameWithoutExtension(path), bold);
        font.BackendHandle = FacesFor(path, bold) ?? Bundled(bold, path);
        return font;
    }

    private FontFaces? FacesFor(string path, bool bold)
    {
        var full = Path.GetFullPath(path);
        if (_faces.TryGetValue(full, out var known)) return known;
        var faces = FontFaces.TryLoad(full);
        _faces[full] = faces;
        if (faces is not null)
        {
            faces.Bold = bold;
            faces.GlyphsReady = () => GlyphsReady?.Invoke();
            _loadedFaces.Add(faces);
        }
        return faces;
    }

    public int GlyphVersion { get; private set; }

    public event Action? GlyphsReady;

    private readonly HashSet<string> _lenders = new();

    // Before the frame measures anything: text laid out with the stand-in is laid out again.
    private void TakeGrownFonts()
    {
        foreach (var faces in _loadedFaces)
        {
            if (faces.TakeGrown() is not { } growth) continue;
            GlyphVersion++;
            foreach (var name in growth.From)
                if (_lenders.Add(name)) _log?.Info($"Text uses glyphs of the installed font \"{name}\" where {Path.GetFileName(faces.Path)} has none.");
            if (growth.Nowhere.Count > 0)
                _log?.Info($"No installed font has {string.Join(", ", growth.Nowhere.Take(8).Select(c => $"U+{c:X4}"))}{(growth.Nowhere.Count > 8 ? $" and {growth.Nowhere.Count - 8} more" : "")}; {(growth.Nowhere.Count == 1 ? "it shows" : "they show")} as a stand-in.");
        }
    }

    private readonly HashSet<string> _reported = new();

    private FontFaces? Bundled(bool bold, string? missing)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "fonts", bold ? BoldFontFile : RegularFontFile);
        if (missing is not null && _reported.Add(missing))
            _log?.Info($"Font \"{missing}\" could not be loaded; using the bundled {Path.GetFileName(path)}.");
        var faces = FacesFor(path, bold);
        if (faces is null && _reported.Add(path))
            _log?.Info($"Bundled font {path} is missing; text uses Raylib's built-in font.");
        return faces;
    }

    private Raylib_cs.Font? _builtIn;

    /// <summary>The atlas to draw a font at a size with: its own, else the bundled face, else Raylib's.</summary>
    private Raylib_cs.Font Atlas(EngineFont font, float size, string text)
    {
        var faces = font.BackendHandle as FontFaces;
        if (faces is null) font.BackendHandle = faces = Bundled(font.Bold, null);
        var atlas = faces?.For(size, text);
        // A file that turned out not to be a font gives way to the bundled face, once.
        if (atlas is null && faces is { Failed: true })
        {
            var bundled = Bundled(font.Bold, faces.Path);
            font.BackendHandle = bundled;
            if (bundled != faces) atlas = bundled?.For(size, text);
        }
        return atlas ?? (_builtIn ??= GetFontDefault());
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
