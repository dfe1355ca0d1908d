using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// Whether a swap leaves the frame just shown in the buffer the next frame draws into: true of a
/// renderer that copies its back buffer to the window (Mesa's software one under X), not of one
/// that swaps between buffers. Seen, not assumed, and seen on the app's own frames: a corner of the
/// first whole frame, read before its swap, is looked for in the buffer after it. A corner
/// with nothing drawn in it (black) could be a fresh buffer's, so it tells nothing and the next
/// whole frame is looked at. Asked before any frame tells, two frames of an odd shade are drawn
/// to see (unseen while nothing else has been shown).
/// </summary>
public sealed partial class RaylibBackend
{
    // A corner of the window is enough to tell a buffer that is kept from one that is not.
    private const int ProbeSize = 16;

    private bool? _keepsBackBuffer;
    private bool _wholeFrame;
    private byte[]? _drawnCorner;

    private bool KeepsBackBuffer()
    {
        if (_keepsBackBuffer is null && !_inFrame)
        {
            if (_drawnCorner is not null) LookForDrawnCorner();
            else
            {
                var seeing = System.Diagnostics.Stopwatch.StartNew();
                Decide(ShadeSurvivesSwap(), seeing);
            }
        }
        return _keepsBackBuffer == true;
    }

    /// <summary>Before a swap: keeps this frame's corner, to look for after it, while nothing is known yet.</summary>
    private void KeepCornerToCompare()
    {
        bool whole = _wholeFrame;
        _wholeFrame = false;
        if (_keepsBackBuffer is not null || !whole) return;
        Rlgl.DrawRenderBatchActive(); // what is still batched has not reached the framebuffer yet
        var corner = Corner();
        _drawnCorner = corner is null || IsBlank(corner) ? null : corner;
    }

    /// <summary>
    /// After the swap, before anything is drawn again: whether the buffer still holds the corner.
    /// Looked at when asked or when the next frame begins, by when the swap has long finished.
    /// </summary>
    private void LookForDrawnCorner()
    {
        if (_drawnCorner is not { } drawn) return;
        _drawnCorner = null;
        var seeing = System.Diagnostics.Stopwatch.StartNew();
        var after = Corner();
        Decide(after is not null && after.AsSpan().SequenceEqual(drawn), seeing);
    }

    private void Decide(bool keeps, System.Diagnostics.Stopwatch seeing)
    {
        _keepsBackBuffer = keeps;
        _log?.Info($"The window {(keeps ? "keeps" : "does not keep")} its last frame between swaps ({seeing.Elapsed.TotalMilliseconds:0.0} ms to see): " +
            (keeps ? "a frame that changes one picture redraws only its area." : "every frame is drawn whole."));
    }

    private static bool IsBlank(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i] != 0 || rgba[i + 1] != 0 || rgba[i + 2] != 0) return false;
        return true;
    }

    private static unsafe byte[]? Corner()
    {
        byte* data = Rlgl.ReadScreenPixels(ProbeSize, ProbeSize);
        if (data == null) return null;
        try
        {
            var px = new byte[ProbeSize * ProbeSize * 4];
            new ReadOnlySpan<byte>(data, px.Length).CopyTo(px);
            // Only colour counts: a buffer without alpha reads back opaque whatever was drawn.
            for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            return px;
        }
        finally
        {
            MemFree(data);
        }
    }

    // A frame of an odd, nearly black shade, looked for at the start of the frame after it.
    private static bool ShadeSurvivesSwap()
    {
        var shade = new RlColor(3, 1, 2, 255);
        BeginDrawing();
        ClearBackground(shade);
        EndDrawing();
        BeginDrawing();
        var seen = Corner();
        ClearBackground(RlColor.Black);
        EndDrawing();
        if (seen is null) return false;
        for (int i = 0; i < seen.Length; i += 4)
            if (seen[i] != shade.R || seen[i + 1] != shade.G || seen[i + 2] != shade.B) return false;
        return true;
    }
}
