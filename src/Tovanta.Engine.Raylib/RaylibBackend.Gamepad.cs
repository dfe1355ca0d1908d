using Raylib_cs;
using Tovanta.Engine.Input;
using static Raylib_cs.Raylib;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// Input beyond the keyboard's queue: modifiers, the sideways wheel, the mouse's back button and a
/// game controller, all delivered as the engine's own keys and wheel.
/// </summary>
public sealed partial class RaylibBackend
{
    private const float StickThreshold = 0.55f;
    private const double RepeatDelay = 0.4, RepeatEvery = 0.15;

    private readonly StickRepeat _stick = new();

    private static KeyModifiers HeldModifiers()
    {
        var m = KeyModifiers.None;
        if (IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    // A modifier seen down last frame counts until its release is reported below, even when it
    // was already let go: Alt and Left of a quick Alt+Left can fall into two frames.
    private KeyModifiers StillHeldModifiers()
    {
        var m = KeyModifiers.None;
        foreach (var k in _keysHeld) m |= ModifierOf(KeyMap.FromRaylib(k));
        return m;
    }

    private static KeyModifiers ModifierOf(Key k) => k switch
    {
        Key.LeftShift or Key.RightShift => KeyModifiers.Shift,
        Key.LeftControl or Key.RightControl => KeyModifiers.Control,
        Key.LeftAlt or Key.RightAlt => KeyModifiers.Alt,
        _ => KeyModifiers.None,
    };

    private void PollExtras(InputFrame f, KeyModifiers mods)
    {
        f.Modifiers = HeldModifiers();
        f.WheelDeltaX = GetMouseWheelMoveV().X;
        // X's buttons 8 and 9 arrive as raylib's side and extra buttons; the side one is "back".
        if (IsMouseButtonPressed(MouseButton.Side) || IsMouseButtonPressed(MouseButton.Back))
            f.Keys.Add(new KeyEvent(Key.MouseBack, true, mods));
        PollGamepad(f);
    }

    private static readonly (GamepadButton Button, Key Key)[] PadButtons =
    {
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.MiddleLeft, Key.PadBack),
    };

    private void PollGamepad(InputFrame f)
    {
        const int pad = 0;
        if (!IsGamepadAvailable(pad)) { _stick.Release(f); return; }
        foreach (var (button, key) in PadButtons)
        {
            if (IsGamepadButtonPressed(pad, button)) f.Keys.Add(new KeyEvent(key, true));
            if (IsGamepadButtonReleased(pad, button)) f.Keys.Add(new KeyEvent(key, false));
        }
        float x = GetGamepadAxisMovement(pad, GamepadAxis.LeftX), y = GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        _stick.Update(StickDirection(x, y), GetTime(), f);
    }

    /// <summary>The D-pad key the stick points at, or none inside the dead zone.</summary>
    public static Key StickDirection(float x, float y)
    {
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold) return Key.None;
        return MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? Key.PadRight : Key.PadLeft) : (y > 0 ? Key.PadDown : Key.PadUp);
    }

    /// <summary>Turns a held stick into key presses that repeat like a held key.</summary>
    internal sealed class StickRepeat
    {
        private Key _held = Key.None;
        private double _next;

        public void Update(Key direction, double now, InputFrame f)
        {
            if (direction != _held)
            {
                Release(f);
                _held = direction;
                if (direction == Key.None) return;
                f.Keys.Add(new KeyEvent(direction, true));
                _next = now + RepeatDelay;
                return;
            }
            if (direction != Key.None && now >= _next)
            {
                f.Keys.Add(new KeyEvent(direction, true));
                _next = now + RepeatEvery;
            }
        }

        public void Release(InputFrame f)
        {
            if (_held != Key.None) f.Keys.Add(new KeyEvent(_held, false));
            _held = Key.None;
        }
    }
}
