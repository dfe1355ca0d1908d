using System.Numerics;
using System.Text;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;

namespace Tovanta.Engine.UI;

/// <summary>
/// A one-line text entry. It takes typed characters while it holds the focus (a tap gives it the
/// focus), edits at the end of its text, and reports each change, Enter and Escape. A text longer
/// than the field shows its end, where the typing is.
/// </summary>
public sealed class InputField : Graphic, ITextHandler, IKeyHandler, IPressHandler, IFocusTarget
{
    private readonly StringBuilder _text = new();

    public string Placeholder { get; set; } = "";
    public Color PlaceholderColor { get; set; } = new(160, 160, 190, 255);
    public Color CaretColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 32;
    public int MaxLength { get; set; } = 200;

    /// <summary>Raised with the new text after every change.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Enter.</summary>
    public UiEvent<string> OnSubmit { get; } = new();
    /// <summary>Escape.</summary>
    public UiEvent OnEscape { get; } = new();

    public string Text
    {
        get => _text.ToString();
        set
        {
            var v = value ?? "";
            if (v == _text.ToString()) return;
            _text.Clear().Append(v.Length > MaxLength ? v[..MaxLength] : v);
            OnValueChanged.Invoke(_text.ToString());
        }
    }

    public bool IsFocused => Engine?.Ui.Focus.Current == Owner;

    public void Focus() => Engine?.Ui.Focus.Set(Owner);

    public bool CanFocus => true;

    public void OnText(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || _text.Length >= MaxLength) return;
        if (codepoint > 0x10FFFF || (codepoint is >= 0xD800 and <= 0xDFFF)) return;
        _text.Append(char.ConvertFromUtf32(codepoint));
        OnValueChanged.Invoke(_text.ToString());
    }

    public bool OnKey(KeyEvent key)
    {
        switch (key.Key)
        {
            case Key.Backspace:
                if (key.Down && _text.Length > 0)
                {
                    if (key.Control) DeleteWord();
                    else _text.Length -= char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1;
                    OnValueChanged.Invoke(_text.ToString());
                }
                return true;
            case Key.Enter:
                if (key.Down) OnSubmit.Invoke(_text.ToString());
                return true;
            case Key.Escape:
                if (key.Down) OnEscape.Invoke();
                return true;
        }
        // Keys that type something are the field's: a shortcut bound to a letter must not fire as well.
        return !key.Control && !key.Alt && IsTypingKey(key.Key);
    }

    private void DeleteWord()
    {
        int n = _text.Length;
        while (n > 0 && _text[n - 1] == ' ') n--;
        while (n > 0 && _text[n - 1] != ' ') n--;
        _text.Length = n;
    }

    private static bool IsTypingKey(Key k) =>
        k is >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9 or Key.Space or Key.Apostrophe or Key.Comma
            or Key.Minus or Key.Period or Key.Slash or Key.Semicolon or Key.Equal or Key.LeftBracket
            or Key.Backslash or Key.RightBracket or Key.Grave or Key.Delete or Key.Left or Key.Right
            or Key.Home or Key.End;

    public void OnPress(PointerEvent e) => Focus();
    public void OnRelease(PointerEvent e, bool inside) { }
    public void OnCancel() { }
    public void OnHover(bool hovered) { }

    public override void Draw(DrawContext ctx, RectF rect, float scale)
    {
        var font = ctx.Fonts.Regular;
        float size = MathF.Round(FontSize * scale);
        if (size < 4 || rect.Width <= 1) return;
        bool empty = _text.Length == 0;
        string shown = empty ? Placeholder : _text.ToString();
        // Show the end of a long text: drop leading characters until it fits.
        int start = 0;
        while (!empty && start < shown.Length - 1 && ctx.Backend.MeasureText(font, shown[start..], size).X > rect.Width - 4 * scale) start++;
        if (start > 0) shown = shown[start..];
        float y = MathF.Round(rect.Y + (rect.Height - size) / 2);
        if (shown.Length > 0)
            ctx.Backend.DrawText(font, shown, new Vector2(MathF.Round(rect.X), y), size, Fade(empty ? PlaceholderColor : Color, ctx.Alpha));
        if (!IsFocused) return;
        float x = rect.X + (empty ? 0 : ctx.Backend.MeasureText(font, shown, size).X) + 2 * scale;
        ctx.Backend.FillRect(new RectF(MathF.Round(x), y, MathF.Max(2, 2 * scale), size), Fade(CaretColor, ctx.Alpha));
    }
}
