using Raylib_cs;
using Tovanta.Engine.Graphics;
using static Raylib_cs.Raylib;
using Color = Tovanta.Engine.Graphics.Color;

namespace Tovanta.Engine.Raylib;

// The frame: beginning, ending and presenting it.
public sealed partial class RaylibBackend
{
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
}
