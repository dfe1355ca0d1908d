using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;
using static Tovanta.Platform.WebView.Windows.Xlib;

namespace Tovanta.Platform.WebView.Windows;

/// <summary>
/// Puts browser windows inside the app's own X window, over the rectangle a page is shown in, so the
/// browser draws the page itself and the X server hands it the pointer and the keys directly. All X
/// work runs on a thread of its own, over a connection of its own: the main thread only posts what
/// it wants and never waits on the X server. While a page has the keyboard, the keys the app keeps
/// for itself on a game screen are grabbed on our window and handed to <see cref="KeyForApp"/>, and
/// the browser's own shortcuts that would open windows of its own are swallowed.
/// </summary>
public sealed unsafe partial class PageWindows : IDisposable
{
    private static readonly TimeSpan FindEvery = TimeSpan.FromMilliseconds(20);

    private readonly IntPtr _display;
    private readonly nuint _host;
    private readonly Log _log;
    private readonly string? _displayName;
    private readonly ConcurrentQueue<Action> _work = new();
    private readonly Thread _thread;
    private readonly int _wakeRead, _wakeWrite;
    private readonly List<(int Code, uint Mods, Key Key, KeyModifiers AppMods)> _grabs = new();
    private nuint _focused;
    // Where each adopted window is meant to be (X thread): a page that asks its browser for the
    // whole screen (the fullscreen API) or another size is put back.
    private readonly Dictionary<nuint, PageRect> _meant = new();
    private volatile bool _disposed;

    /// <summary>A key the app keeps on a game screen, pressed or let go while a page had the keyboard; raised on the X thread.</summary>
    public event Action<KeyEvent>? KeyForApp;

    /// <summary>The window's close asked for from the keyboard (Alt+F4) while a page had it; raised on the X thread.</summary>
    public event Action? CloseForApp;

    // Stands for the close keys among the grabs: not a key the app reads.
    private const Key CloseKey = (Key)(-1);

    private PageWindows(IntPtr display, nuint host, Log log, string? displayName, int wakeRead, int wakeWrite)
    {
        _display = display;
        _host = host;
        _log = log;
        _displayName = displayName;
        _wakeRead = wakeRead;
        _wakeWrite = wakeWrite;
        PrepareGrabs();
        // A window manager that gives our window the keyboard (a click on it) takes it from the page.
        XSelectInput(_display, _host, (nint)FocusChangeMask);
        XFlush(_display);
        _thread = new Thread(Run) { IsBackground = true, Name = "Page windows" };
        _thread.Start();
    }

    /// <summary>The app's window on the display, or null with the reason in the log when pages cannot be shown in it.</summary>
    public static PageWindows? TryOpen(string? displayName, nuint hostWindow, Log log)
    {
        if (string.IsNullOrEmpty(displayName) || hostWindow == 0)
        {
            log.Info("Web view: no X window to show pages in (" + (string.IsNullOrEmpty(displayName) ? "no DISPLAY" : "the window's id is not known") + ").");
            return null;
        }
        try
        {
            IgnoreXErrors();
            var dpy = XOpenDisplay(displayName);
            if (dpy == IntPtr.Zero)
            {
                log.Info("Web view: the X display " + displayName + " could not be opened for the page's window.");
                return null;
            }
            int* fds = stackalloc int[2];
            if (pipe(fds) != 0)
            {
                XCloseDisplay(dpy);
                log.Info("Web view: no pipe for the page windows' thread.");
                return null;
            }
            return new PageWindows(dpy, hostWindow, log, displayName, fds[0], fds[1]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("Web view: libX11 could not be used for the page's window: " + e.Message);
            return null;
        }
    }

    // A request about a window the browser has just destroyed must not end the app, as Xlib's own
    // handler would: X errors are ignored, and what failed shows as a window that did not appear.
    private static int s_handlerSet;

    private static void IgnoreXErrors()
    {
        if (Interlocked.Exchange(ref s_handlerSet, 1) == 1) return;
        delegate* unmanaged<IntPtr, IntPtr, int> handler = &OnXError;
        XSetErrorHandler((IntPtr)handler);
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error) => 0;

    /// <summary>
    /// Makes <paramref name="window"/> (taken by <see cref="ClaimAsync"/>) a child of the app's window,
    /// hidden, at <paramref name="r"/>; then looks where it really is. The result says why it is not
    /// where pages belong; null when it is.
    /// </summary>
    public Task<string?> AdoptAsync(nuint window, PageRect r)
    {
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_disposed) { done.TrySetResult("the page windows are closed"); return done.Task; }
        Post(() =>
        {
            Adopt(window, r);
            XSync(_display, 0);
            done.TrySetResult(Misplaced(window));
        });
        return done.Task;
    }

    private void Adopt(nuint window, PageRect r)
    {
        // A browser's window takes the keyboard when it first shows, off screen, as a window of its
        // own; hidden in ours it would leave the keyboard to no window at all (the root), so that the
        // app's keys are dead until a click. It goes back to where the app keeps it.
        bool tookKeyboard = HasKeyboard(window);
        XUnmapWindow(_display, window);
        XReparentWindow(_display, window, _host, r.X, r.Y);
        XMoveResizeWindow(_display, window, r.X, r.Y, (uint)Math.Max(1, r.Width), (uint)Math.Max(1, r.Height));
        XSelectInput(_display, window, (nint)StructureNotifyMask);
        _taken.Add(window);
        _meant[window] = r;
        if (tookKeyboard) XSetInputFocus(_display, _focused != 0 ? _focused : _host, RevertToParent, 0);
        XFlush(_display);
    }

    // Whether the keyboard's focus is on the window or on one inside it.
    private bool HasKeyboard(nuint window)
    {
        XGetInputFocus(_display, out nuint w, out _);
        // 0 and 1 are no window and "whichever window is under the pointer".
        for (int depth = 0; w > 1 && depth < 64; depth++)
        {
            if (w == window) return true;
            if (XQueryTree(_display, w, out nuint root, out nuint parent, out nuint* children, out _) == 0) return false;
            if (children is not null) XFree(children);
            if (w == root) return false;
            w = parent;
        }
        return false;
    }

    /// <summary>Places a page's window over <paramref name="r"/>; shown, it has the keyboard; hidden, the app has it back.</summary>
    public void Place(nuint window, PageRect r, bool shown, PageRect[]? holes = null)
    {
        lock (_shownGate)
        {
            if (shown) _shown = (window, r);
            else if (_shown?.Window == window) _shown = null;
        }
        Post(() => PlaceNow(window, r, shown, holes ?? Array.Empty<PageRect>()));
    }

    private readonly object _shownGate = new();
    private (nuint Window, PageRect Rect)? _shown;

    /// <summary>A page's window as it looked when it last gave way: for the app to show in its place. Raised on the X thread.</summary>
    public event Action<nuint, DecodedImage>? LastPicture;

    private readonly HashSet<nuint> _mapped = new();

    private void PlaceNow(nuint window, PageRect r, bool shown, PageRect[] holes)
    {
        // Read before it moves or goes: what was on the screen a moment ago.
        if (!shown && _mapped.Remove(window) && LastPicture is { } take && XGetImageOf(_display, window, out int w, out int h) is { } px)
            take(window, new DecodedImage(w, h, px));
        _meant[window] = r;
        XMoveResizeWindow(_display, window, r.X, r.Y, (uint)Math.Max(1, r.Width), (uint)Math.Max(1, r.Height));
        Shape(window, r, holes);
        if (shown)
        {
            bool first = _mapped.Add(window) && _everShown.Add(window);
            XMapWindow(_display, window);
            XRaiseWindow(_display, window);
            Focus(window);
            if (first)
            {
                // Said once the X server has it: from here the page is on the screen, over its place.
                XSync(_display, 0);
                _log.Info($"Web view: the page's window 0x{window:x} shows over the page and has the keyboard.");
                return;
            }
        }
        else
        {
            XUnmapWindow(_display, window);
            if (_focused == window) Focus(0);
        }
        XFlush(_display);
    }

    private readonly HashSet<nuint> _everShown = new();

    /// <summary>Hides a page's window for good (its browser is closing) and gives the keyboard back to the app.</summary>
    public void Forget(nuint window)
    {
        lock (_shownGate) if (_shown?.Window == window) _shown = null;
        Post(() => ForgetNow(window));
    }

    private void ForgetNow(nuint window)
    {
        _meant.Remove(window);
        _taken.Remove(window);
        _shaped.Remove(window);
        _everShown.Remove(window);
        _mapped.Remove(window);
        XUnmapWindow(_display, window);
        if (_focused == window) Focus(0);
        XFlush(_display);
    }

    private void Post(Action a)
    {
        if (_disposed) return;
        _work.Enqueue(a);
        byte b = 1;
        write(_wakeWrite, &b, 1);
    }

    private void Run()
    {
        var fds = stackalloc PollFd[2];
        byte* ev = stackalloc byte[192]; // sizeof(XEvent)
        byte* sink = stackalloc byte[64];
        int xfd = XConnectionNumber(_display);
        PrepareClaims();
        while (!_disposed)
        {
            fds[0] = new PollFd { Fd = xfd, Events = PollIn };
            fds[1] = new PollFd { Fd = _wakeRead, Events = PollIn };
            int timeout = _claims.Count > 0 ? (int)FindEvery.TotalMilliseconds : -1;
            // Xlib may hold events read already: those are handled before sleeping on the socket.
            if (XPending(_display) == 0) poll(fds, 2, timeout);
            if ((fds[1].Revents & PollIn) != 0) read(_wakeRead, sink, 64);
            if (_disposed) break;
            try
            {
                while (_work.TryDequeue(out var a)) a();
                while (XPending(_display) > 0)
                {
                    XNextEvent(_display, ev);
                    if (!OnWindowEvent(ev)) OnEvent((XKeyEvent*)ev);
                }
                if (_claims.Count > 0) AdvanceClaims();
            }
            catch (Exception e)
            {
                _log.Info("Web view: the page windows' thread: " + e.Message);
            }
        }
    }

    private void OnEvent(XKeyEvent* e)
    {
        if (e->Type == FocusIn)
        {
            var f = (XFocusChangeEvent*)e;
            if (f->Window == _host && f->Detail != NotifyInferior && _focused != 0)
            {
                XSetInputFocus(_display, _focused, RevertToParent, 0);
                XFlush(_display);
            }
            return;
        }
        if (e->Type == ConfigureNotify)
        {
            var c = (XConfigureEvent*)e;
            if (_meant.TryGetValue(c->Window, out var r) && (c->X, c->Y, c->Width, c->Height) != (r.X, r.Y, r.Width, r.Height))
            {
                XMoveResizeWindow(_display, c->Window, r.X, r.Y, (uint)Math.Max(1, r.Width), (uint)Math.Max(1, r.Height));
                XFlush(_display);
            }
            return;
        }
        if (e->Type is not (KeyPress or KeyRelease)) return;
        foreach (var g in _grabs)
        {
            if (g.Code != (int)e->Keycode || (e->State & ~(uint)(LockMask | Mod2Mask)) != g.Mods) continue;
            if (g.Key == CloseKey) { if (e->Type == KeyPress) CloseForApp?.Invoke(); }
            else if (g.Key != Key.None) KeyForApp?.Invoke(new KeyEvent(g.Key, e->Type == KeyPress, g.AppMods));
            return;
        }
    }

    private nuint FindByTitle(nuint w, string title, int depth)
    {
        if (depth > 0 && WindowName(_display, w) == title) return w;
        // A window manager puts a frame or two around each top-level window.
        if (depth > 3) return 0;
        if (XQueryTree(_display, w, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var found = FindByTitle(children[i], title, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children is not null) XFree(children); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        byte b = 1;
        write(_wakeWrite, &b, 1);
        _thread.Join(TimeSpan.FromSeconds(1));
        foreach (var c in _claims) c.Done.TrySetResult((0, "the page windows are closed"));
        XCloseDisplay(_display);
        close(_wakeRead);
        close(_wakeWrite);
    }
}

/// <summary>A rectangle in the app window's pixels.</summary>
public readonly record struct PageRect(int X, int Y, int Width, int Height);
