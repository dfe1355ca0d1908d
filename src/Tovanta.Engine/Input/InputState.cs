using System.Numerics;

namespace Tovanta.Engine.Input;

/// <summary>Key codes the app cares about; values follow the common desktop (GLFW) key codes.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,

    /// <summary>The mouse's back button, delivered as a key so it takes the same road as Alt+Left.</summary>
    MouseBack = 1000,
    // A game controller, as keys: the focus and the game each read them in their own way.
    PadUp = 1100, PadDown, PadLeft, PadRight, PadA, PadB, PadBack,
}

/// <summary>Modifier keys held when a key went down.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One key transition, in the order the backend saw it.</summary>
public readonly record struct KeyEvent(Key Key, bool Down, KeyModifiers Modifiers = KeyModifiers.None)
{
    public bool Alt => (Modifiers & KeyModifiers.Alt) != 0;
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
}

/// <summary>What the backend read of the input devices during one frame.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition { get; set; }
    /// <summary>Buttons held at the end of the frame.</summary>
    public bool[] ButtonsDown { get; } = new bool[3];
    /// <summary>Buttons that went down or up during the frame (both may be set for a quick click).</summary>
    public bool[] ButtonsPressed { get; } = new bool[3];
    public bool[] ButtonsReleased { get; } = new bool[3];
    public float WheelDelta { get; set; }
    /// <summary>Sideways wheel (a tilt wheel or a touchpad), positive toward the left, as the vertical wheel's positive is toward the top.</summary>
    public float WheelDeltaX { get; set; }
    /// <summary>Modifiers held at the end of the frame (Shift turns the wheel sideways).</summary>
    public KeyModifiers Modifiers { get; set; }
    public List<KeyEvent> Keys { get; } = new();
    /// <summary>Unicode characters typed during the frame.</summary>
    public List<int> Chars { get; } = new();
    public bool CloseRequested { get; set; }
    /// <summary>The window was resized, uncovered or refocused: what is on screen must be drawn again.</summary>
    public bool WindowChanged { get; set; }
}
