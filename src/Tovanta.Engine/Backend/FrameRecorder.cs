using System.Numerics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;

namespace Tovanta.Engine.Backend;

/// <summary>
/// Stands in for the backend while a frame is drawn: it keeps the frame's drawing as a list, so the
/// engine can tell whether this frame looks any different from the one on screen and hand the real
/// backend only frames that do. Everything that is not drawing goes straight through.
/// </summary>
internal sealed class FrameRecorder(IBackend target) : IBackend
{
    private enum Op : byte { Texture, Fill, Stroke, Circle, Text, PushClip, PopClip }

    private readonly record struct Command(
        Op Op, RectF A, RectF B, Color Color, float F, float G, Vector2 P, object? Ref, string? Text, int Version);

    private List<Command> _recording = new();
    private List<Command> _shown = new();
    private bool _shownValid;

    public IBackend Target { get; } = target;

    public void Begin() => _recording.Clear();

    /// <summary>True when the recorded frame differs from the last one shown (or none was shown yet).</summary>
    public bool Changed()
    {
        if (!_shownValid || _recording.Count != _shown.Count) return true;
        for (int i = 0; i < _recording.Count; i++)
            if (_recording[i] != _shown[i]) return true;
        return false;
    }

    /// <summary>Draws the recorded frame on the real backend and keeps it as the one on screen.</summary>
    public void Present(Color clear, Action? beforeShown = null)
    {
        var hidden = Hidden();
        var area = beforeShown is null ? ChangedArea() : null;
        // Where opaque draws cover all the area redrawn, clearing it first would be fill for nothing.
        if (area is { } a) Target.BeginFrame(_occluders is { } o && Covered(a, -1, o, _pieces, _next) ? Color.Transparent : clear, a);
        else Target.BeginFrame(clear);
        for (int i = 0; i < _recording.Count; i++)
        {
            if (hidden is not null && hidden[i]) continue;
            var c = _recording[i];
            if (area is { } only && !Reaches(c, only)) continue;
            switch (c.Op)
            {
                case Op.Texture: Target.DrawTexture((Texture2D)c.Ref!, c.A, c.B, c.Color, c.F); break;
                case Op.Fill: Target.FillRect(c.A, c.Color, c.F); break;
                case Op.Stroke: Target.StrokeRect(c.A, c.Color, c.G, c.F); break;
                case Op.Circle: Target.FillCircle(c.P, c.F, c.Color); break;
                case Op.Text: Target.DrawText((Font)c.Ref!, c.Text!, c.P, c.F, c.Color); break;
                case Op.PushClip: Target.PushClip(c.A); break;
                case Op.PopClip: Target.PopClip(); break;
            }
        }
        beforeShown?.Invoke();
        Target.EndFrame();
        (_shown, _recording) = (_recording, _shown);
        _shownValid = true;
        _shownSize = (Target.Width, Target.Height);
    }

    private (int W, int H) _shownSize;

    /// <summary>
    /// Where this frame differs from the one on screen, when all it changes is the pictures of
    /// textures drawn where they were (a web page's next frame): only that area needs drawing again.
    /// Null when the whole frame must be drawn.
    /// </summary>
    private RectF? ChangedArea()
    {
        // The backend is asked only once a frame is on screen: the first one may be what tells it.
        if (!_shownValid || !Target.KeepsLastFrame || _recording.Count != _shown.Count || _shownSize != (Target.Width, Target.Height))
            return null;
        RectF? area = null;
        for (int i = 0; i < _recording.Count; i++)
        {
            var now = _recording[i];
            var was = _shown[i];
            if (now == was) continue;
            if (now.Op != Op.Texture || now with { Version = was.Version } != was) return null;
            var r = WholePixelsAround(now.B.Intersect(new RectF(0, 0, Target.Width, Target.Height)));
            area = area is { } u ? Union(u, r) : r;
        }
        return area is { Width: > 0, Height: > 0 } ? area : null;
    }

    private static RectF Union(RectF a, RectF b) =>
        RectF.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.Right, b.Right), MathF.Max(a.Bottom, b.Bottom)));

    /// <summary>Whether a draw may touch <paramref name="area"/>; clips always count.</summary>
    private static bool Reaches(in Command c, RectF area)
    {
        if (c.Op == Op.Text)
        {
            // Its width is not kept, but a line of text starts near its left and is never twice its size high.
            return c.P.X - c.F < area.Right && c.P.Y - c.F < area.Bottom && c.P.Y + 2 * c.F > area.Y;
        }
        return Bounds(c) is not { } b || b.Overlaps(area);
    }

    /// <summary>
    /// What a draw can touch; null for clips. A text's width is not kept: it may reach as far right
    /// as the clip it is drawn in (see <see cref="Reaches"/>), so it is hidden only when all of that is.
    /// </summary>
    private static RectF? Bounds(in Command c) => c.Op switch
    {
        Op.Text => new RectF(c.P.X - c.F, c.P.Y - c.F, TextReach, 3 * c.F),
        Op.Fill => c.A,
        Op.Texture => c.B,
        Op.Stroke => new RectF(c.A.X - c.G, c.A.Y - c.G, c.A.Width + 2 * c.G, c.A.Height + 2 * c.G),
        Op.Circle => new RectF(c.P.X - c.F, c.P.Y - c.F, 2 * c.F, 2 * c.F),
        _ => null,
    };

    // Farther than any window is wide.
    private const float TextReach = 1 << 20;

    // The smallest share of the window an opaque draw must cover to be worth looking under, and the
    // most such draws looked at: beyond them the search would cost more than the fill it saves.
    private const float OccluderShare = 0.05f;
    private const int MostOccluders = 8;
    // A draw is drawn after all when what is left of it uncovered breaks into more pieces than this.
    private const int MostPieces = 16;

    /// <summary>
    /// Which draws later opaque ones cover whole, alone or together (a web page and the header above
    /// it over the screens beneath them): drawing them would only cost fill, which a software
    /// renderer pays on every pixel. Null when none.
    /// </summary>
    private bool[]? Hidden()
    {
        _occluders = null;
        var window = new RectF(0, 0, Target.Width, Target.Height);
        float least = window.Width * window.Height * OccluderShare;
        var clips = new Stack<RectF>();
        var clipOf = new RectF[_recording.Count];
        List<(int Index, RectF Covered)>? occluders = null;
        for (int i = 0; i < _recording.Count; i++)
        {
            var c = _recording[i];
            var clip = clips.Count > 0 ? clips.Peek() : window;
            if (c.Op == Op.PushClip) { clips.Push(clip.Intersect(c.A)); continue; }
            if (c.Op == Op.PopClip) { if (clips.Count > 0) clips.Pop(); continue; }
            clipOf[i] = clip;
            bool opaque = c.Color.A == 255 && c.F == 0 &&
                (c.Op == Op.Fill || (c.Op == Op.Texture && c.Ref is Texture2D { Opaque: true }));
            if (!opaque) continue;
            var covered = WholePixelsInside((c.Op == Op.Fill ? c.A : c.B).Intersect(clip));
            if (covered.Width * covered.Height >= least) (occluders ??= new()).Add((i, covered));
        }
        _occluders = occluders;
        if (occluders is null) return null;
        // The topmost count most: they are the ones drawn over everything else.
        if (occluders.Count > MostOccluders) occluders.RemoveRange(0, occluders.Count - MostOccluders);
        bool[]? hidden = null;
        var pieces = _pieces;
        var next = _next;
        for (int i = 0; i < _recording.Count; i++)
        {
            var c = _recording[i];
            if (Bounds(c) is not { } whole) continue;
            var bounds = whole.Intersect(clipOf[i]);
            if (bounds.Width <= 0 || bounds.Height <= 0 || Covered(WholePixelsAround(bounds), i, occluders, pieces, next))
                (hidden ??= new bool[_recording.Count])[i] = true;
        }
        return hidden;
    }

    private List<(int Index, RectF Covered)>? _occluders;
    private readonly List<RectF> _pieces = new(), _next = new();

    /// <summary>Whether the draws after <paramref name="index"/> leave nothing of <paramref name="r"/> showing.</summary>
    private static bool Covered(RectF r, int index, List<(int Index, RectF Covered)> occluders, List<RectF> pieces, List<RectF> next)
    {
        pieces.Clear();
        pieces.Add(r);
        foreach (var (at, cover) in occluders)
        {
            if (at <= index) continue;
            next.Clear();
            foreach (var p in pieces) Subtract(p, cover, next);
            if (next.Count == 0) return true;
            if (next.Count > MostPieces) return false;
            pieces.Clear();
            pieces.AddRange(next);
        }
        return false;
    }

    /// <summary>Adds to <paramref name="into"/> the parts of <paramref name="a"/> outside <paramref name="b"/>.</summary>
    internal static void Subtract(RectF a, RectF b, List<RectF> into)
    {
        if (!a.Overlaps(b)) { into.Add(a); return; }
        float top = MathF.Max(a.Y, b.Y), bottom = MathF.Min(a.Bottom, b.Bottom);
        if (b.Y > a.Y) into.Add(new RectF(a.X, a.Y, a.Width, b.Y - a.Y));
        if (b.Bottom < a.Bottom) into.Add(new RectF(a.X, b.Bottom, a.Width, a.Bottom - b.Bottom));
        if (b.X > a.X) into.Add(new RectF(a.X, top, b.X - a.X, bottom - top));
        if (b.Right < a.Right) into.Add(new RectF(b.Right, top, a.Right - b.Right, bottom - top));
    }

    // A fractional edge half covers its row of pixels: what lies under it may still show through,
    // so a cover counts only its whole pixels, and what it would hide counts every pixel it touches.
    private static RectF WholePixelsInside(RectF r)
    {
        float x = MathF.Ceiling(r.X), y = MathF.Ceiling(r.Y);
        return new RectF(x, y, MathF.Max(0, MathF.Floor(r.Right) - x), MathF.Max(0, MathF.Floor(r.Bottom) - y));
    }

    private static RectF WholePixelsAround(RectF r)
    {
        float x = MathF.Floor(r.X), y = MathF.Floor(r.Y);
        return new RectF(x, y, MathF.Ceiling(r.Right) - x, MathF.Ceiling(r.Bottom) - y);
    }

    /// <summary>Forgets what is on screen, so the next frame is shown whatever it holds.</summary>
    public void Invalidate() => _shownValid = false;

    /// <summary>The textures the frame on screen draws.</summary>
    public void AddShownTextures(HashSet<Texture2D> into)
    {
        foreach (var c in _shown)
            if (c.Op == Op.Texture) into.Add((Texture2D)c.Ref!);
    }

    // A texture is compared by identity and by the version of its pixels, so a new picture in the
    // same texture (a web page's next frame) counts as a change.
    public void DrawTexture(Texture2D texture, RectF src, RectF dst, Color tint, float cornerRadius = 0) =>
        _recording.Add(new Command(Op.Texture, src, dst, tint, cornerRadius, 0, default, texture, null, texture.Version));

    public void FillRect(RectF rect, Color color, float cornerRadius = 0) =>
        _recording.Add(new Command(Op.Fill, rect, default, color, cornerRadius, 0, default, null, null, 0));

    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) =>
        _recording.Add(new Command(Op.Stroke, rect, default, color, cornerRadius, thickness, default, null, null, 0));

    public void FillCircle(Vector2 center, float radius, Color color) =>
        _recording.Add(new Command(Op.Circle, default, default, color, radius, 0, center, null, null, 0));

    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color) =>
        _recording.Add(new Command(Op.Text, default, default, color, size, 0, topLeft, font, text, 0));

    public void PushClip(RectF rect) => _recording.Add(new Command(Op.PushClip, rect, default, default, 0, 0, default, null, null, 0));
    public void PopClip() => _recording.Add(new Command(Op.PopClip, default, default, default, 0, 0, default, null, null, 0));

    public int Width => Target.Width;
    public int Height => Target.Height;
    public int Fps => Target.Fps;
    public string Clipboard { get => Target.Clipboard; set => Target.Clipboard = value; }
    public void SetSize(int width, int height) => Target.SetSize(width, height);
    public InputFrame PollInput() => Target.PollInput();
    public void BeginFrame(Color clear) { }
    public void EndFrame() { }
    public Vector2 MeasureText(Font font, string text, float size) => Target.MeasureText(font, text, size);
    public Font LoadFont(string path, bool bold) => Target.LoadFont(path, bold);
    public int GlyphVersion => Target.GlyphVersion;
    public event Action? GlyphsReady { add => Target.GlyphsReady += value; remove => Target.GlyphsReady -= value; }
    public void Release(Texture2D texture) => Target.Release(texture);
    public void ToggleFullscreen() => Target.ToggleFullscreen();
    public void CaptureFrame(string path) => Target.CaptureFrame(path);
    public void WaitForEvents(double seconds) => Target.WaitForEvents(seconds);
    public void Wake() => Target.Wake();
    public void Dispose() { }
}
