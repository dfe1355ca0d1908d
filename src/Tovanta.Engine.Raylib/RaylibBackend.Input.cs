using System.Numerics;
using Raylib_cs;
using Tovanta.Engine.Input;
using static Raylib_cs.Raylib;

namespace Tovanta.Engine.Raylib;

// Input: what Raylib's event pump leaves, read into the engine's frame of input.
public sealed partial class RaylibBackend
{
    /// <summary>Reads what Raylib's last event pump left in its input state.</summary>
    private InputFrame ReadRaylibInput()
    {
        var f = new InputFrame { PointerPosition = PointerOverUs() };
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            f.ButtonsDown[b] = IsMouseButtonDown(mb);
            f.ButtonsPressed[b] = IsMouseButtonPressed(mb);
            f.ButtonsReleased[b] = IsMouseButtonReleased(mb);
        }
        f.WheelDelta = GetMouseWheelMove();

        TrackWindowSize();
        var mods = HeldModifiers() | StillHeldModifiers();
        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed())
        {
            var key = KeyMap.FromRaylib(k);
            if (key == Key.None) continue;
            // A modifier pressed earlier in the same frame holds for the keys after it, even when it
            // was let go before the frame was read (a quick Alt+Left).
            mods |= ModifierOf(key);
            f.Keys.Add(new KeyEvent(key, true, mods));
            _keysHeld.Add(k);
        }
        if (_keysHeld.Count > 0)
        {
            List<KeyboardKey>? up = null;
            foreach (var k in _keysHeld)
            {
                // Not IsKeyReleased: a tap inside one frame is never seen as down, so it never "releases".
                if (!IsKeyDown(k)) (up ??= new()).Add(k);
                // A held key repeats with the modifiers held now: Shift+Left held goes on selecting.
                else if (IsKeyPressedRepeat(k)) f.Keys.Add(new KeyEvent(KeyMap.FromRaylib(k), true, HeldModifiers()));
            }
            if (up is not null)
                foreach (var k in up) { _keysHeld.Remove(k); f.Keys.Add(new KeyEvent(KeyMap.FromRaylib(k), false)); }
        }

        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) f.Chars.Add(c);
        PollExtras(f, mods);
        f.CloseRequested = WindowShouldClose();
        f.WindowChanged = IsWindowResized();
        return f;
    }

    private static readonly Vector2 Nowhere = new(-100000, -100000);
    private bool _cursorSeen;

    // A pointer that left the window, or went into a window inside it (a page's own), is over
    // nothing of ours: what it hovered lets go of it. While a button is held it is a drag, and
    // keeps its place.
    private Vector2 PointerOverUs()
    {
        var p = GetMousePosition();
        if (IsCursorOnScreen()) { _cursorSeen = true; return p; }
        bool held = IsMouseButtonDown(MouseButton.Left) || IsMouseButtonDown(MouseButton.Right) || IsMouseButtonDown(MouseButton.Middle);
        return _cursorSeen && !held ? Nowhere : p;
    }
}
