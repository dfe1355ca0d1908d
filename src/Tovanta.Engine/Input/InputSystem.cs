using System.Numerics;

namespace Tovanta.Engine.Input;

/// <summary>What scripts read of this frame's input. Escape is the back key.</summary>
public sealed class InputSystem
{
    private readonly HashSet<int> _handled = new();
    private bool _textHandled;

    public InputFrame Frame { get; private set; } = new();

    private KeyModifiers _held;

    internal void Set(InputFrame f)
    {
        Frame = f;
        AddHeldModifiers(f);
        _handled.Clear();
        _textHandled = false;
    }

    /// <summary>
    /// This frame's key events that nothing has taken yet, in order. The focus, the open layers and
    /// the global keys take theirs before behaviours update; a behaviour that acts on a key can take
    /// it too with <see cref="MarkHandled"/>, so no one acts on the same press twice.
    /// </summary>
    public IEnumerable<KeyEvent> UnhandledKeys
    {
        get
        {
            for (int i = 0; i < Frame.Keys.Count; i++)
                if (!_handled.Contains(i)) yield return Frame.Keys[i];
        }
    }

    /// <summary>Typed characters, unless a focused text field or page took them.</summary>
    public IReadOnlyList<int> UnhandledChars => _textHandled ? Array.Empty<int>() : Frame.Chars;

    /// <summary>Takes the first untaken event equal to <paramref name="e"/>; false when there is none.</summary>
    public bool MarkHandled(KeyEvent e)
    {
        for (int i = 0; i < Frame.Keys.Count; i++)
            if (!_handled.Contains(i) && Frame.Keys[i] == e) { _handled.Add(i); return true; }
        return false;
    }

    /// <summary>
    /// Gives each key event the modifiers held when it happened, followed event by event: a quick
    /// chord (Ctrl down, F down, F up, Ctrl up) can arrive inside one frame, when the state at the
    /// end of the frame no longer shows it. What a backend set itself is kept.
    /// </summary>
    private void AddHeldModifiers(InputFrame f)
    {
        for (int i = 0; i < f.Keys.Count; i++)
        {
            var e = f.Keys[i];
            var bit = e.Key switch
            {
                Key.LeftControl or Key.RightControl => KeyModifiers.Control,
                Key.LeftAlt or Key.RightAlt => KeyModifiers.Alt,
                Key.LeftShift or Key.RightShift => KeyModifiers.Shift,
                _ => KeyModifiers.None,
            };
            if (bit != KeyModifiers.None) { _held = e.Down ? _held | bit : _held & ~bit; continue; }
            if ((e.Modifiers | _held) != e.Modifiers) f.Keys[i] = e with { Modifiers = e.Modifiers | _held };
        }
    }

    /// <summary>Takes this frame's typed characters.</summary>
    public void MarkTextHandled() => _textHandled = true;

    /// <summary>
    /// Takes a press of <paramref name="k"/> made with exactly Ctrl and Alt as asked (Shift does not
    /// matter); false when there was none this frame or something else took it.
    /// </summary>
    public bool TakeKeyDown(Key k, bool control = false, bool alt = false)
    {
        foreach (var e in UnhandledKeys)
            if (e.Down && e.Key == k && e.Control == control && e.Alt == alt) return MarkHandled(e);
        return false;
    }

    /// <summary>True when <paramref name="k"/> went down this frame and nothing has taken that press.</summary>
    public bool GetKeyDown(Key k)
    {
        foreach (var e in UnhandledKeys)
            if (e.Down && e.Key == k) return true;
        return false;
    }

    public bool BackPressed => GetKeyDown(Key.Escape);

    public Vector2 PointerPosition => Frame.PointerPosition;
    public bool PointerDown => Frame.ButtonsDown[0];
}
