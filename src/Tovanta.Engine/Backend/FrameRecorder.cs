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
        Target.BeginFrame(clear);
        foreach (var c in _recording)
        {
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

    /// <summary>Forgets what is on screen, so the next frame is shown whatever it holds.</summary>
    public void Invalidate() => _shownValid = false;

    /// <summary>The textures the frame on screen draws.</summary>
    public IEnumerable<Texture2D> ShownTextures()
    {
        foreach (var c in _shown)
            if (c.Op == Op.Texture) yield return (Texture2D)c.Ref!;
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
