using System.Numerics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Core;

/// <summary>
/// The immediate-mode GUI: controls drawn and handled in the same call, during the GUI pass that
/// follows the scene. The pointer over them is theirs: the scene beneath does not see it.
/// </summary>
public sealed class Gui
{
    private readonly EngineHost _engine;
    private Vector2? _pressAt;
    private readonly List<RectF> _thisFrame = new();

    internal Gui(EngineHost engine) { _engine = engine; }

    public Color ButtonColor { get; set; } = Color.FromHex(0x2B2F4A, 230);
    public Color TextColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 15;

    internal void BeginPass()
    {
        _thisFrame.Clear();
        var f = _engine.Input.Frame;
        if (f.ButtonsPressed[0]) _pressAt = f.PointerPosition;
    }

    internal void EndPass()
    {
        _engine.Ui.GuiRects.Clear();
        _engine.Ui.GuiRects.AddRange(_thisFrame);
        if (_engine.Input.Frame.ButtonsReleased[0]) _pressAt = null;
    }

    /// <summary>Draws a button and returns true on the frame it is clicked.</summary>
    public bool Button(RectF rect, string label)
    {
        _thisFrame.Add(rect);
        var f = _engine.Input.Frame;
        bool hover = rect.Contains(f.PointerPosition);
        var b = _engine.DrawTarget;
        var c = hover ? Color.Lerp(ButtonColor, Color.White, 0.15f) : ButtonColor;
        b.FillRect(rect, c, 8);
        Label(rect, label, TextAlign.Center);
        return f.ButtonsReleased[0] && hover && _pressAt is Vector2 p && rect.Contains(p);
    }

    public void Label(RectF rect, string text, TextAlign align = TextAlign.Left)
    {
        var b = _engine.DrawTarget;
        var font = _engine.Fonts.Regular;
        var size = b.MeasureText(font, text, FontSize);
        float x = align == TextAlign.Center ? rect.X + (rect.Width - size.X) / 2 : rect.X + 4;
        b.DrawText(font, text, new Vector2(MathF.Round(x), MathF.Round(rect.Y + (rect.Height - FontSize) / 2)), FontSize, TextColor);
    }
}
