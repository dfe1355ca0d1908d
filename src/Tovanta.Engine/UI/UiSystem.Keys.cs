using Tovanta.Engine.Input;

namespace Tovanta.Engine.UI;

/// <summary>
/// Key routing, before behaviours update. In order, each key event goes to: the keys the app keeps
/// whatever has the focus (F11, Alt+Left, the mouse's back button); the focused object's
/// <see cref="IKeyHandler"/>s, innermost first; Escape to the topmost modal layer's
/// <see cref="IDismissHandler"/>; Backspace and a controller's Back to the close control in view;
/// then the focus keys (Tab, arrows, Enter, Space, PageUp, PageDown, Home, End). What nobody took is
/// left for behaviours (<see cref="InputSystem.GetKeyDown"/>, <see cref="InputSystem.UnhandledKeys"/>),
/// which may take a key too with <see cref="InputSystem.MarkHandled"/>.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Routes this frame's keys and typed characters; call after the pointer, before updates.</summary>
    public void RouteKeys(InputFrame input)
    {
        if (input.Keys.Count == 0 && input.Chars.Count == 0) return;
        var keys = _engine.Input;
        foreach (var e in input.Keys.ToArray())
            if (Route(e)) keys.MarkHandled(e);
        if (input.Chars.Count > 0 && FocusedHandler<ITextHandler>() is { } text)
        {
            foreach (var c in input.Chars) text.OnText(c);
            keys.MarkTextHandled();
        }
    }

    /// <summary>How a controller's buttons act outside a game: the D-pad moves, A activates, B backs out.</summary>
    public static Key PadAsKey(Key k) => k switch
    {
        Key.PadUp => Key.Up,
        Key.PadDown => Key.Down,
        Key.PadLeft => Key.Left,
        Key.PadRight => Key.Right,
        Key.PadA => Key.Enter,
        Key.PadB => Key.Escape,
        _ => k,
    };

    private bool Route(KeyEvent e)
    {
        if (e.Key == Key.F11)
        {
            if (e.Down) _engine.ToggleFullscreen();
            return true;
        }
        if ((e.Key == Key.Left && e.Alt) || e.Key == Key.MouseBack)
        {
            if (e.Down) PressCloseControl();
            return true;
        }
        if (FocusedOnKey(e)) return true;
        if (!e.Down) return false;
        var k = PadAsKey(e.Key);
        switch (k)
        {
            case Key.Escape:
                if (TopModal() is not { } modal) return false;
                // A modal layer takes Escape even when it cannot close now: the back key must not act beneath it.
                modal.Owner.GetComponentInChildren<IDismissHandler>()?.Dismiss();
                _engine.RequestRedraw();
                return true;
            case Key.Backspace:
            case Key.PadBack:
                return PressCloseControl();
        }
        return Navigate(k, e.Shift);
    }

    private bool Navigate(Key k, bool shift)
    {
        bool first = !_keyboardMode;
        switch (k)
        {
            case Key.Tab:
                _keyboardMode = true;
                TabMove(!shift, first);
                return true;
            case Key.Up or Key.Down or Key.Left or Key.Right:
                _keyboardMode = true;
                return Move(k, firstPress: first);
            case Key.Enter or Key.Space:
                if (Focus.Current is null) return false;
                _keyboardMode = true;
                Activate();
                return true;
            case Key.PageUp or Key.PageDown or Key.Home or Key.End:
                if (ListInFront() is not { } list) return false;
                list.ScrollByKey(k);
                _engine.RequestRedraw();
                return true;
        }
        return false;
    }

    private bool FocusedOnKey(KeyEvent e)
    {
        var cur = Focus.Current;
        if (cur is null || cur.IsDestroyed || !cur.ActiveInHierarchy) return false;
        for (var x = cur; x is not null; x = x.Parent)
            foreach (var c in x.Components)
                if (c is IKeyHandler h && h.OnKey(e)) return true;
        return false;
    }

    private T? FocusedHandler<T>() where T : class
    {
        var cur = Focus.Current;
        if (cur is null || cur.IsDestroyed || !cur.ActiveInHierarchy) return null;
        return cur.GetComponentInParent<T>();
    }
}
