using System.Numerics;
using System.Text;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;

namespace Tovanta.Engine.UI;

/// <summary>
/// A one-line text entry. It takes typed characters while it holds the focus (a tap gives it the
/// focus and puts the caret there), and edits as a desktop field does: the arrows, Home and End move
/// the caret (with Ctrl by words, with Shift selecting), Backspace and Delete remove a character, a
/// word with Ctrl, or the selection, and Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V select all, copy, cut and
/// paste. It reports each change, Enter and Escape. A text longer than the field shows the part
/// around the caret.
/// </summary>
public sealed class InputField : Graphic, ITextHandler, IKeyHandler, IPressHandler, IFocusTarget
{
    private readonly StringBuilder _text = new();
    // The caret sits before the character at this index; a selection runs from the anchor to it.
    private int _caret;
    private int _anchor = -1;
    // The first character shown, and what the last drawing measured, to place a tap's caret.
    private int _viewStart;
    private RectF _drawnRect;
    private float _drawnSize;
    private Font? _drawnFont;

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
            if (v.Length > MaxLength) v = v[..MaxLength];
            if (v == _text.ToString()) return;
            _text.Clear().Append(v);
            _caret = _text.Length;
            _anchor = -1;
            OnValueChanged.Invoke(_text.ToString());
        }
    }

    /// <summary>Where the caret is, as an index into <see cref="Text"/>.</summary>
    public int Caret => _caret;

    /// <summary>The selected part of the text; empty when nothing is selected.</summary>
    public string SelectedText => HasSelection ? _text.ToString(SelStart, SelEnd - SelStart) : "";

    private bool HasSelection => _anchor >= 0 && _anchor != _caret;
    private int SelStart => Math.Min(_anchor, _caret);
    private int SelEnd => Math.Max(_anchor, _caret);

    public bool IsFocused => Engine?.Ui.Focus.Current == Owner;

    public void Focus() => Engine?.Ui.Focus.Set(Owner);

    public bool CanFocus => true;

    public void OnText(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127) return;
        if (codepoint > 0x10FFFF || (codepoint is >= 0xD800 and <= 0xDFFF)) return;
        Insert(char.ConvertFromUtf32(codepoint));
    }

    public bool OnKey(KeyEvent key)
    {
        if (key.Control && !key.Alt)
        {
            switch (key.Key)
            {
                case Key.A:
                    if (key.Down) { _anchor = 0; MoveCaret(_text.Length, extend: true); }
                    return true;
                case Key.C:
                    if (key.Down && HasSelection) Clipboard = SelectedText;
                    return true;
                case Key.X:
                    if (key.Down && HasSelection) { Clipboard = SelectedText; DeleteSelection(); Changed(); }
                    return true;
                case Key.V:
                    if (key.Down) Insert(OneLine(Clipboard));
                    return true;
            }
        }
        switch (key.Key)
        {
            case Key.Backspace:
            case Key.Delete:
                if (key.Down) Erase(forward: key.Key == Key.Delete, word: key.Control);
                return true;
            case Key.Left:
            case Key.Right:
                if (key.Down && !key.Alt)
                {
                    bool right = key.Key == Key.Right;
                    int to = HasSelection && !key.Shift ? (right ? SelEnd : SelStart)
                        : key.Control ? WordEdge(_caret, right) : Step(_caret, right);
                    MoveCaret(to, key.Shift);
                }
                // Alt+Left is the back key, not the field's.
                return !key.Alt;
            case Key.Home:
            case Key.End:
                if (key.Down) MoveCaret(key.Key == Key.Home ? 0 : _text.Length, key.Shift);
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

    private string Clipboard
    {
        get => Engine?.Backend.Clipboard ?? "";
        set { if (Engine is { } e) e.Backend.Clipboard = value; }
    }

    // A pasted text's line breaks and tabs become spaces, and other control characters go: the field is one line.
    private static string OneLine(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (c is '\r' or '\n' or '\t') { if (b.Length > 0 && b[^1] != ' ') b.Append(' '); }
            else if (!char.IsControl(c)) b.Append(c);
        }
        return b.ToString();
    }

    private void Insert(string s)
    {
        bool removed = DeleteSelection();
        int room = MaxLength - _text.Length;
        if (s.Length > room)
        {
            // Never cut a character in half.
            s = room > 0 && char.IsHighSurrogate(s[room - 1]) ? s[..(room - 1)] : s[..Math.Max(0, room)];
        }
        if (s.Length == 0)
        {
            if (removed) Changed();
            return;
        }
        _text.Insert(_caret, s);
        _caret += s.Length;
        Changed();
    }

    private void Erase(bool forward, bool word)
    {
        if (!DeleteSelection())
        {
            int to = word ? WordEdge(_caret, forward) : Step(_caret, forward);
            if (to == _caret) return;
            int from = Math.Min(to, _caret);
            _text.Remove(from, Math.Abs(to - _caret));
            _caret = from;
        }
        Changed();
    }

    private bool DeleteSelection()
    {
        if (!HasSelection) { _anchor = -1; return false; }
        int from = SelStart;
        _text.Remove(from, SelEnd - from);
        _caret = from;
        _anchor = -1;
        return true;
    }

    private void Changed()
    {
        OnValueChanged.Invoke(_text.ToString());
        Engine?.RequestRedraw();
    }

    private void MoveCaret(int to, bool extend)
    {
        if (extend) { if (_anchor < 0) _anchor = _caret; }
        else _anchor = -1;
        _caret = Math.Clamp(to, 0, _text.Length);
        Engine?.RequestRedraw();
    }

    // One character on, a surrogate pair counting as one.
    private int Step(int i, bool forward)
    {
        if (forward) return i >= _text.Length ? i : i + (char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length ? 2 : 1);
        return i <= 0 ? 0 : i - (char.IsLowSurrogate(_text[i - 1]) && i > 1 ? 2 : 1);
    }

    // The next word's end going forward, or the start of the word before going back.
    private int WordEdge(int i, bool forward)
    {
        if (forward)
        {
            while (i < _text.Length && !IsWordChar(_text[i])) i++;
            while (i < _text.Length && IsWordChar(_text[i])) i++;
        }
        else
        {
            while (i > 0 && !IsWordChar(_text[i - 1])) i--;
            while (i > 0 && IsWordChar(_text[i - 1])) i--;
        }
        return i;
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || char.IsSurrogate(c) || c is '\'' or '_';

    private static bool IsTypingKey(Key k) =>
        k is >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9 or Key.Space or Key.Apostrophe or Key.Comma
            or Key.Minus or Key.Period or Key.Slash or Key.Semicolon or Key.Equal or Key.LeftBracket
            or Key.Backslash or Key.RightBracket or Key.Grave;

    public void OnPress(PointerEvent e)
    {
        Focus();
        MoveCaret(IndexAt(e.Position.X), extend: false);
    }

    public void OnRelease(PointerEvent e, bool inside) { }
    public void OnCancel() { }
    public void OnHover(bool hovered) { }

    // The caret position nearest to a point across the field, from what the last drawing showed.
    private int IndexAt(float x)
    {
        if (_drawnFont is not { } font || Engine is not { } e || _text.Length == 0) return _text.Length;
        int start = Math.Min(_viewStart, _text.Length);
        float left = _drawnRect.X;
        float last = 0;
        for (int i = start; i < _text.Length; i = Step(i, true))
        {
            int next = Step(i, true);
            float w = e.Backend.MeasureText(font, _text.ToString(start, next - start), _drawnSize).X;
            if (x < left + (last + w) / 2) return i;
            last = w;
        }
        return _text.Length;
    }

    public override void Draw(DrawContext ctx, RectF rect, float scale)
    {
        var font = ctx.Fonts.Regular;
        float size = MathF.Round(FontSize * scale);
        if (size < 4 || rect.Width <= 1) return;
        (_drawnRect, _drawnSize, _drawnFont) = (rect, size, font);
        bool empty = _text.Length == 0;
        float y = MathF.Round(rect.Y + (rect.Height - size) / 2);
        float caretX = rect.X;
        if (empty)
        {
            _viewStart = 0;
            if (Placeholder.Length > 0) ctx.Backend.DrawText(font, Placeholder, new Vector2(MathF.Round(rect.X), y), size, Fade(PlaceholderColor, ctx.Alpha));
        }
        else
        {
            string text = _text.ToString();
            float room = rect.Width - 4 * scale;
            float Width(int from, int to) => ctx.Backend.MeasureText(font, text[from..to], size).X;
            // Keep the caret in view: scroll back to it, on past it, and back again while the end has room.
            _viewStart = Math.Min(_viewStart, _caret);
            while (_viewStart < _caret && Width(_viewStart, _caret) > room) _viewStart = Step(_viewStart, true);
            while (_viewStart > 0 && Width(Step(_viewStart, false), text.Length) <= room) _viewStart = Step(_viewStart, false);
            int end = text.Length;
            while (end > _caret && Width(_viewStart, end) > room) end = Step(end, false);
            float X(int i) => rect.X + (i <= _viewStart ? 0 : Width(_viewStart, Math.Min(i, end)));
            if (HasSelection && IsFocused)
            {
                float a = X(Math.Max(SelStart, _viewStart)), b = X(Math.Min(SelEnd, end));
                if (b > a) ctx.Backend.FillRect(new RectF(MathF.Round(a), y, MathF.Round(b - a), size), Fade(CaretColor.WithAlpha((byte)90), ctx.Alpha));
            }
            ctx.Backend.DrawText(font, text[_viewStart..end], new Vector2(MathF.Round(rect.X), y), size, Fade(Color, ctx.Alpha));
            caretX = X(_caret);
        }
        if (!IsFocused) return;
        ctx.Backend.FillRect(new RectF(MathF.Round(caretX + 2 * scale), y, MathF.Max(2, 2 * scale), size), Fade(CaretColor, ctx.Alpha));
    }
}
