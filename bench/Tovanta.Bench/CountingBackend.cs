using System.Numerics;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;

namespace Tovanta.Bench;

/// <summary>The headless backend, counting every draw call of the current frame.</summary>
public sealed class CountingBackend : IBackend
{
    private readonly HeadlessBackend _inner;

    public CountingBackend(HeadlessBackend inner) { _inner = inner; }

    public HeadlessBackend Inner => _inner;
    public int DrawCalls { get; private set; }
    public int LastFrameDrawCalls { get; private set; }

    public int Width => _inner.Width;
    public int Height => _inner.Height;
    public int Fps => 0;
    public string Clipboard { get => _inner.Clipboard; set => _inner.Clipboard = value; }
    public void SetSize(int width, int height) => _inner.SetSize(width, height);
    public InputFrame PollInput() => _inner.PollInput();
    public void WaitForEvents(double seconds) => _inner.WaitForEvents(seconds);
    public void Wake() => _inner.Wake();
    public void BeginFrame(Color clear) { DrawCalls = 0; _inner.BeginFrame(clear); }
    public void EndFrame() { LastFrameDrawCalls = DrawCalls; _inner.EndFrame(); }
    public void DrawTexture(Texture2D texture, RectF src, RectF dst, Color tint, float cornerRadius = 0) { DrawCalls++; _inner.DrawTexture(texture, src, dst, tint, cornerRadius); }
    public void FillRect(RectF rect, Color color, float cornerRadius = 0) { DrawCalls++; _inner.FillRect(rect, color, cornerRadius); }
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) { DrawCalls++; _inner.StrokeRect(rect, color, thickness, cornerRadius); }
    public void FillCircle(Vector2 center, float radius, Color color) { DrawCalls++; _inner.FillCircle(center, radius, color); }
    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color) { DrawCalls++; _inner.DrawText(font, text, topLeft, size, color); }
    /// <summary>Characters handed to the text measure so far: the real backend's cost grows with them.</summary>
    public long MeasuredChars { get; private set; }
    public Vector2 MeasureText(Font font, string text, float size) { MeasuredChars += text.Length; return _inner.MeasureText(font, text, size); }
    public void PushClip(RectF rect) => _inner.PushClip(rect);
    public void PopClip() => _inner.PopClip();
    public Font LoadFont(string path, bool bold) => _inner.LoadFont(path, bold);
    public void Release(Texture2D texture) => _inner.Release(texture);
    public void Dispose() => _inner.Dispose();
}
