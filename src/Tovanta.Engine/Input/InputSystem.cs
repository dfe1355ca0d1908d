using System.Numerics;

namespace Tovanta.Engine.Input;

/// <summary>A key that went down, with the modifiers held at that moment.</summary>
public readonly record struct KeyChord(Key Key, bool Ctrl, bool Alt, bool Shift);

/// <summary>What scripts read of this frame's input. Escape is the back key.</summary>
public sealed class InputSystem
{
    public InputFrame Frame { get; private set; } = new();

    private bool _ctrl, _alt, _shift;

    /// <summary>This frame's key presses, each with the modifiers held when it went down.</summary>
    public List<KeyChord> Presses { get; } = new();

    internal void Set(InputFrame f)
    {
        Frame = f;
        // A quick chord (Ctrl down, F down, F up, Ctrl up) can arrive inside one frame, so the
        // modifiers are followed event by event rather than read at the end of the frame.
        Presses.Clear();
        foreach (var e in f.Keys)
        {
            switch (e.Key)
            {
                case Key.LeftControl or Key.RightControl: _ctrl = e.Down; continue;
                case Key.LeftAlt or Key.RightAlt: _alt = e.Down; continue;
                case Key.LeftShift or Key.RightShift: _shift = e.Down; continue;
            }
            if (e.Down) Presses.Add(new KeyChord(e.Key, _ctrl, _alt, _shift));
        }
    }

    /// <summary>True when <paramref name="k"/> went down this frame with exactly Ctrl and Alt as asked (Shift is free).</summary>
    public bool GetChordDown(Key k, bool ctrl = false, bool alt = false)
    {
        foreach (var p in Presses)
            if (p.Key == k && p.Ctrl == ctrl && p.Alt == alt) return true;
        return false;
    }

    /// <summary>Removes a key's events from this frame, so readers after the one that acted on it do not act again.</summary>
    public void Consume(Key k)
    {
        Frame.Keys.RemoveAll(e => e.Key == k);
        Presses.RemoveAll(p => p.Key == k);
    }

    /// <summary>Removes this frame's typed characters, once a text field has taken them.</summary>
    public void ConsumeChars() => Frame.Chars.Clear();

    public bool GetKeyDown(Key k)
    {
        foreach (var e in Frame.Keys)
            if (e.Down && e.Key == k) return true;
        return false;
    }

    public bool GetKeyUp(Key k)
    {
        foreach (var e in Frame.Keys)
            if (!e.Down && e.Key == k) return true;
        return false;
    }

    public bool BackPressed => GetKeyDown(Key.Escape);

    public Vector2 PointerPosition => Frame.PointerPosition;
    public bool PointerDown => Frame.ButtonsDown[0];
}
