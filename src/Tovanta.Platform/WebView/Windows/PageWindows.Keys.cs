using Tovanta.Engine.Input;
using static Tovanta.Platform.WebView.Windows.Xlib;

namespace Tovanta.Platform.WebView.Windows;

// The keyboard: to the page that shows, with the app's own keys grabbed back on our window.
public sealed unsafe partial class PageWindows
{
    // The keyboard to a page's window (grabbing the app's keys on ours), or back to ours (0).
    private void Focus(nuint window)
    {
        if (window == _focused) return;
        if (window != 0)
        {
            XSetInputFocus(_display, window, RevertToParent, 0);
            if (_focused == 0) Grab(true);
        }
        else
        {
            XSetInputFocus(_display, _host, RevertToParent, 0);
            Grab(false);
        }
        _focused = window;
    }

    private static readonly (nuint Keysym, uint Mods, Key Key)[] AppKeys =
    [
        (0xFFC2, 0, Key.F5),                          // reload
        (0x72, ControlMask, Key.R),                   // Ctrl+R: reload
        (0xFFC8, 0, Key.F11),                         // full screen
        (0xFF51, Mod1Mask, Key.Left),                 // Alt+Left: back
    ];

    // The browser's shortcuts that open windows, dialogs or tools of its own, or close the page's window.
    private static readonly (nuint Keysym, uint Mods)[] BrowserKeys =
    [
        ('n', ControlMask), ('n', ControlMask | ShiftMask), ('t', ControlMask), ('t', ControlMask | ShiftMask),
        ('o', ControlMask), ('s', ControlMask), ('p', ControlMask), ('p', ControlMask | ShiftMask), ('h', ControlMask),
        ('j', ControlMask), ('u', ControlMask), ('w', ControlMask), ('w', ControlMask | ShiftMask), ('q', ControlMask | ShiftMask),
        ('i', ControlMask | ShiftMask), ('j', ControlMask | ShiftMask), ('c', ControlMask | ShiftMask), ('o', ControlMask | ShiftMask),
        ('b', ControlMask | ShiftMask), ('m', ControlMask | ShiftMask), ('a', ControlMask | ShiftMask), ('f', ControlMask),
        ('l', ControlMask), ('d', ControlMask), ('e', Mod1Mask), ('f', Mod1Mask), ('i', Mod1Mask | ShiftMask),
        (0xFFBE, 0), (0xFFC4, 0), (0xFFC9, 0), (0xFFFF, ControlMask | ShiftMask), // F1, F7, F12, Ctrl+Shift+Delete
        (0xFFC1, ControlMask), (0xFF50, Mod1Mask),                              // Ctrl+F4, Alt+Home
        (0xFF1B, ShiftMask),                                                     // Shift+Escape: its task manager
        ('b', ControlMask), ('d', ControlMask | ShiftMask), ('e', ControlMask), ('k', ControlMask), ('g', ControlMask),
        ('g', ControlMask | ShiftMask), ('y', ControlMask), ('h', ControlMask | ShiftMask), ('u', ControlMask | ShiftMask),
        ('r', ControlMask | ShiftMask), ('l', Mod1Mask | ShiftMask), ('t', Mod1Mask | ShiftMask), ('a', Mod1Mask | ShiftMask),
        ('s', Mod1Mask | ShiftMask), ('b', Mod1Mask | ShiftMask), ('d', Mod1Mask), ('n', Mod1Mask | ShiftMask),
        (0xFFC6, ShiftMask), (0xFFC6, 0),                                        // Shift+F10 (its menu); F9 (reader panes)
        (0xFF1B, ControlMask | ShiftMask), (0xFFC9, ControlMask | ShiftMask),    // Ctrl+Shift+Escape, Ctrl+Shift+F12
        (0xFFBF, 0), (0xFFC3, 0), (0xFFC7, 0),                                   // F2, F6 (its address bar), F10 (its menu)
        (0xFF53, Mod1Mask), (0xFF51, Mod1Mask | ShiftMask),                      // Alt+Right (forward), Alt+Shift+Left
    ];

    // The window's close: the app's own, as its title bar's close is, whoever has the keyboard.
    private static readonly (nuint Keysym, uint Mods)[] CloseKeys = [(0xFFC1, Mod1Mask)]; // Alt+F4

    // Each grab is made with and without Caps Lock and Num Lock, which the X server counts as modifiers.
    private static readonly uint[] LockVariants = [0, LockMask, Mod2Mask, LockMask | Mod2Mask];

    private void PrepareGrabs()
    {
        foreach (var (sym, mods, key) in AppKeys)
        {
            int code = XKeysymToKeycode(_display, sym);
            if (code == 0) continue;
            var appMods = ((mods & ControlMask) != 0 ? KeyModifiers.Control : 0) | ((mods & Mod1Mask) != 0 ? KeyModifiers.Alt : 0);
            _grabs.Add((code, mods, key, appMods));
        }
        foreach (var (sym, mods) in BrowserKeys)
        {
            int code = XKeysymToKeycode(_display, sym);
            if (code != 0) _grabs.Add((code, mods, Key.None, KeyModifiers.None));
        }
        foreach (var (sym, mods) in CloseKeys)
        {
            int code = XKeysymToKeycode(_display, sym);
            if (code != 0) _grabs.Add((code, mods, CloseKey, KeyModifiers.Alt));
        }
    }

    private void Grab(bool on)
    {
        foreach (var g in _grabs)
            foreach (var v in LockVariants)
            {
                if (on) XGrabKey(_display, g.Code, g.Mods | v, _host, false, GrabModeAsync, GrabModeAsync);
                else XUngrabKey(_display, g.Code, g.Mods | v, _host);
            }
    }
}
