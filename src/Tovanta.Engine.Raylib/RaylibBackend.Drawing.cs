using System.Numerics;
using Raylib_cs;
using Tovanta.Engine.Graphics;
using static Raylib_cs.Raylib;
using Color = Tovanta.Engine.Graphics.Color;
using EngineFont = Tovanta.Engine.Graphics.Font;
using EngineTexture = Tovanta.Engine.Graphics.Texture2D;

namespace Tovanta.Engine.Raylib;

// Drawing primitives, clipped to the area drawing may reach.
public sealed partial class RaylibBackend
{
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
}
