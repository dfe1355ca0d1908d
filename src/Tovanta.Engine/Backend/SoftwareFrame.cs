using System.Numerics;
using StbImageWriteSharp;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.Backend;

/// <summary>
/// The headless backend's picture of a frame: the fills, images and circles drawn, replayed into
/// RGBA pixels only when someone asks for a screenshot. Glyphs are not drawn; a scripted run without
/// a window still shows where everything is and which images it holds.
/// </summary>
internal sealed class SoftwareFrame
{
    private enum Kind { Fill, Stroke, Texture, Circle, Text }

    private readonly record struct Op(Kind Kind, RectF Rect, RectF Clip, Color Color, Texture2D? Texture, RectF Src);

    private readonly List<Op> _ops = new();
    private readonly Stack<RectF> _clips = new();
    private Color _clear;

    public void Begin(Color clear, int width, int height)
    {
        _ops.Clear();
        _clips.Clear();
        _clips.Push(new RectF(0, 0, width, height));
        _clear = clear;
    }

    public void PushClip(RectF r) => _clips.Push(_clips.Peek().Intersect(r));
    public void PopClip() { if (_clips.Count > 1) _clips.Pop(); }

    public void Fill(RectF r, Color c) => _ops.Add(new Op(Kind.Fill, r, _clips.Peek(), c, null, default));
    public void Stroke(RectF r, Color c) => _ops.Add(new Op(Kind.Stroke, r, _clips.Peek(), c, null, default));
    public void Texture(Texture2D t, RectF src, RectF dst, Color tint) => _ops.Add(new Op(Kind.Texture, dst, _clips.Peek(), tint, t, src));
    public void Circle(Vector2 c, float r, Color color) => _ops.Add(new Op(Kind.Circle, new RectF(c.X - r, c.Y - r, 2 * r, 2 * r), _clips.Peek(), color, null, default));
    // A faint bar where a text line sits, so a headless picture still shows the layout of words.
    public void Text(RectF where, Color c) => _ops.Add(new Op(Kind.Text, where, _clips.Peek(), c.WithAlpha((byte)(c.A / 3)), null, default));

    /// <summary>Replays the frame into pixels and writes them as a PNG.</summary>
    public void WritePng(string path, int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = _clear.R; px[i + 1] = _clear.G; px[i + 2] = _clear.B; px[i + 3] = 255; }
        foreach (var op in _ops) Paint(px, width, height, op);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        new ImageWriter().WritePng(px, width, height, ColorComponents.RedGreenBlueAlpha, f);
    }

    private static void Paint(byte[] px, int w, int h, in Op op)
    {
        var area = op.Rect.Intersect(op.Clip).Intersect(new RectF(0, 0, w, h));
        int x0 = (int)MathF.Floor(area.X), y0 = (int)MathF.Floor(area.Y);
        int x1 = (int)MathF.Ceiling(area.Right), y1 = (int)MathF.Ceiling(area.Bottom);
        var r = op.Rect;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            Color c = op.Color;
            switch (op.Kind)
            {
                case Kind.Stroke:
                    if (x > r.X + 1 && x < r.Right - 2 && y > r.Y + 1 && y < r.Bottom - 2) continue;
                    break;
                case Kind.Circle:
                    var d = new Vector2(x + 0.5f, y + 0.5f) - r.Center;
                    if (d.LengthSquared() > r.Width * r.Width / 4) continue;
                    break;
                case Kind.Texture:
                    var t = op.Texture!;
                    float u = op.Src.X + (x + 0.5f - r.X) / r.Width * op.Src.Width;
                    float v = op.Src.Y + (y + 0.5f - r.Y) / r.Height * op.Src.Height;
                    int tx = Math.Clamp((int)u, 0, t.Width - 1), ty = Math.Clamp((int)v, 0, t.Height - 1);
                    int k = (ty * t.Width + tx) * 4;
                    if (k + 3 >= t.Pixels.Length) continue;
                    c = new Color((byte)(t.Pixels[k] * op.Color.R / 255), (byte)(t.Pixels[k + 1] * op.Color.G / 255),
                        (byte)(t.Pixels[k + 2] * op.Color.B / 255), (byte)(t.Pixels[k + 3] * op.Color.A / 255));
                    break;
            }
            Blend(px, (y * w + x) * 4, c);
        }
    }

    private static void Blend(byte[] px, int i, Color c)
    {
        int a = c.A;
        if (a == 0) return;
        px[i] = (byte)((c.R * a + px[i] * (255 - a)) / 255);
        px[i + 1] = (byte)((c.G * a + px[i + 1] * (255 - a)) / 255);
        px[i + 2] = (byte)((c.B * a + px[i + 2] * (255 - a)) / 255);
    }
}
