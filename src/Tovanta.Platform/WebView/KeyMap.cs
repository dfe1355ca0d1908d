using Tovanta.Engine.Input;

namespace Tovanta.Platform.WebView;

/// <summary>What a page sees for one of our keys: DOM key and code, and the Windows virtual-key code Chromium expects.</summary>
internal readonly record struct DomKey(string Key, string Code, int VirtualKey, string? ShiftedKey = null);

internal static class KeyMap
{
    public const int ModAlt = 1, ModCtrl = 2, ModMeta = 4, ModShift = 8;

    public static DomKey? Find(Key key)
    {
        if (key is >= Key.A and <= Key.Z)
        {
            char c = (char)('a' + (key - Key.A));
            return new DomKey(c.ToString(), "Key" + char.ToUpperInvariant(c), 'A' + (key - Key.A), char.ToUpperInvariant(c).ToString());
        }
        if (key is >= Key.D0 and <= Key.D9)
        {
            int d = key - Key.D0;
            return new DomKey(d.ToString(), "Digit" + d, '0' + d, ")!@#$%^&*("[d].ToString());
        }
        if (key is >= Key.F1 and <= Key.F12)
        {
            int n = key - Key.F1 + 1;
            return new DomKey("F" + n, "F" + n, 111 + n);
        }
        return key switch
        {
            Key.Space => new(" ", "Space", 32),
            Key.Enter => new("Enter", "Enter", 13),
            Key.Escape => new("Escape", "Escape", 27),
            Key.Tab => new("Tab", "Tab", 9),
            Key.Backspace => new("Backspace", "Backspace", 8),
            Key.Insert => new("Insert", "Insert", 45),
            Key.Delete => new("Delete", "Delete", 46),
            Key.Left => new("ArrowLeft", "ArrowLeft", 37),
            Key.Up => new("ArrowUp", "ArrowUp", 38),
            Key.Right => new("ArrowRight", "ArrowRight", 39),
            Key.Down => new("ArrowDown", "ArrowDown", 40),
            Key.PageUp => new("PageUp", "PageUp", 33),
            Key.PageDown => new("PageDown", "PageDown", 34),
            Key.Home => new("Home", "Home", 36),
            Key.End => new("End", "End", 35),
            Key.LeftShift => new("Shift", "ShiftLeft", 16),
            Key.RightShift => new("Shift", "ShiftRight", 16),
            Key.LeftControl => new("Control", "ControlLeft", 17),
            Key.RightControl => new("Control", "ControlRight", 17),
            Key.LeftAlt => new("Alt", "AltLeft", 18),
            Key.RightAlt => new("Alt", "AltRight", 18),
            Key.Apostrophe => new("'", "Quote", 222, "\""),
            Key.Comma => new(",", "Comma", 188, "<"),
            Key.Minus => new("-", "Minus", 189, "_"),
            Key.Period => new(".", "Period", 190, ">"),
            Key.Slash => new("/", "Slash", 191, "?"),
            Key.Semicolon => new(";", "Semicolon", 186, ":"),
            Key.Equal => new("=", "Equal", 187, "+"),
            Key.LeftBracket => new("[", "BracketLeft", 219, "{"),
            Key.Backslash => new("\\", "Backslash", 220, "|"),
            Key.RightBracket => new("]", "BracketRight", 221, "}"),
            Key.Grave => new("`", "Backquote", 192, "~"),
            _ => null,
        };
    }

    /// <summary>The modifier bit a key holds while down, 0 for ordinary keys.</summary>
    public static int ModifierOf(Key key) => key switch
    {
        Key.LeftShift or Key.RightShift => ModShift,
        Key.LeftControl or Key.RightControl => ModCtrl,
        Key.LeftAlt or Key.RightAlt => ModAlt,
        _ => 0,
    };
}
