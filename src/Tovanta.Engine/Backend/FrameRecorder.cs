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
        Target.BeginFrame(clear);
        for (int i = 0; i < _recording.Count; i++)
        {
            if (hidden is not null && hidden[i]) continue;
            var c = _recording[i];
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
    }

    // The smallest share of the window an opaque draw must cover to be worth looking under.
    private const float OccluderShare = 0.2f;

    /// <summary>
    /// Which draws a later opaque one covers whole (a web page over the screens beneath it): drawing
    /// them would only cost fill, which a software renderer pays on every pixel. Null when none.
    /// </summary>
    private bool[]? Hidden()
    {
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
            var r = (c.Op == Op.Fill ? c.A : c.B).Intersect(clip);
            // One pixel in from each edge: what lies under a fractional edge still shows through it.
            var covered = new RectF(r.X + 1, r.Y + 1, r.Width - 2, r.Height - 2);
            if (covered.Width * covered.Height >= least) (occluders ??= new()).Add((i, covered));
        }
        if (occluders is null) return null;
        bool[]? hidden = null;
        for (int i = 0; i < _recording.Count; i++)
        {
            var c = _recording[i];
            RectF bounds;
            switch (c.Op)
            {
                case Op.Fill: bounds = c.A; break;
                case Op.Texture: bounds = c.B; break;
                case Op.Stroke: bounds = new RectF(c.A.X - c.G, c.A.Y - c.G, c.A.Width + 2 * c.G, c.A.Height + 2 * c.G); break;
                case Op.Circle: bounds = new RectF(c.P.X - c.F, c.P.Y - c.F, 2 * c.F, 2 * c.F); break;
                default: continue; // clips, and text, whose extent is not kept
            }
            bounds = bounds.Intersect(clipOf[i]);
            foreach (var (index, covered) in occluders)
            {
                if (index <= i || !Inside(bounds, covered)) continue;
                (hidden ??= new bool[_recording.Count])[i] = true;
                break;
            }
        }
        return hidden;
    }

    private static bool Inside(RectF a, RectF b) =>
        a.Width <= 0 || a.Height <= 0 || (a.X >= b.X && a.Y >= b.Y && a.Right <= b.Right && a.Bottom <= b.Bottom);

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
    public void Release(Texture2D texture) => Target.Release(texture);
    public void ToggleFullscreen() => Target.ToggleFullscreen();
    public void CaptureFrame(string path) => Target.CaptureFrame(path);
    public void WaitForEvents(double seconds) => Target.WaitForEvents(seconds);
    public void Wake() => Target.Wake();
    public void Dispose() { }
}
