using System.Runtime.InteropServices;

using static Tovanta.Engine.Raylib.Xlib;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// Ends the window's event wait from any thread. Raylib's event waiting blocks until the X server
/// sends the window something, so a harmless client message sent to the window over a connection of
/// our own ends it; a timer does the same at a time-out. The same connection watches the window's
/// exposures, which Raylib does not report, so an uncovered window is drawn again.
/// </summary>
internal sealed unsafe partial class WindowWaker : IDisposable
{
    private const int ClientMessage = 33;
    private const int Expose = 12;
    private const int UnmapNotify = 18, MapNotify = 19;
    private const long ExposureMask = 1L << 15, StructureNotifyMask = 1L << 17;

    private readonly object _lock = new();
    private IntPtr _display;
    private readonly nuint _window;
    private readonly nuint _atom;
    private readonly Timer _timer;

    private WindowWaker(IntPtr display, nuint window, nuint atom)
    {
        _display = display;
        _window = window;
        _atom = atom;
        _timer = new Timer(_ => Send());
    }

    /// <summary>The X window it wakes: the app's own.</summary>
    public nuint Window => _window;

    /// <summary>Finds this process's window on the display; null when there is none to reach.</summary>
    public static WindowWaker? TryOpen(string? displayName)
    {
        try
        {
            var dpy = XOpenDisplay(displayName);
            if (dpy == IntPtr.Zero) return null;
            var pidAtom = XInternAtom(dpy, "_NET_WM_PID", true);
            nuint window = pidAtom == 0 ? 0 : FindByPid(dpy, XDefaultRootWindow(dpy), pidAtom, (uint)Environment.ProcessId, 0);
            if (window == 0)
            {
                XCloseDisplay(dpy);
                return null;
            }
            XSelectInput(dpy, window, (nint)(ExposureMask | StructureNotifyMask));
            var atom = XInternAtom(dpy, "TOVANTA_WAKE", false);
            XFlush(dpy);
            return new WindowWaker(dpy, window, atom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static nuint FindByPid(IntPtr dpy, nuint w, nuint pidAtom, uint pid, int depth)
    {
        if (WindowPid(dpy, w, pidAtom) == pid) return w;
        if (depth > 3) return 0;
        if (XQueryTree(dpy, w, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var found = FindByPid(dpy, children[i], pidAtom, pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children is not null) XFree(children);
        }
    }

    private static uint WindowPid(IntPtr dpy, nuint w, nuint pidAtom)
    {
        if (XGetWindowProperty(dpy, w, pidAtom, 0, 1, false, 6 /* XA_CARDINAL */, out _, out int format,
                out nuint n, out _, out byte* data) != 0 || data is null) return 0;
        try { return format == 32 && n == 1 ? (uint)*(nuint*)data : 0; }
        finally { XFree(data); }
    }

    /// <summary>Ends the wait after <paramref name="seconds"/> unless something ends it sooner.</summary>
    public void WakeAfter(double seconds)
    {
        long ms = (long)Math.Ceiling(seconds * 1000);
        _timer.Change(Math.Clamp(ms, 0, int.MaxValue), Timeout.Infinite);
    }

    public void CancelTimer() => _timer.Change(Timeout.Infinite, Timeout.Infinite);

    /// <summary>Sends the window a message it ignores, which ends its wait.</summary>
    public void Send()
    {
        lock (_lock)
        {
            if (_display == IntPtr.Zero) return;
            byte* ev = stackalloc byte[192]; // sizeof(XEvent)
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = ClientMessage;
            *(nuint*)(ev + 32) = _window;        // window
            *(nuint*)(ev + 40) = _atom;          // message_type
            *(int*)(ev + 48) = 32;               // format
            XSendEvent(_display, _window, false, 0, ev);
            XFlush(_display);
        }
    }

    /// <summary>
    /// True while the window is off the screen (minimised, on another desktop): the window manager
    /// took it away. Raylib does not always hear of it.
    /// </summary>
    public bool Unmapped { get; private set; }

    /// <summary>True when the window was uncovered, or taken off the screen or put back, since the last call.</summary>
    public bool TakeExposed()
    {
        lock (_lock)
        {
            if (_display == IntPtr.Zero) return false;
            bool exposed = false;
            byte* ev = stackalloc byte[192];
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                switch (*(int*)ev)
                {
                    case Expose: exposed = true; break;
                    case UnmapNotify: Unmapped = true; exposed = true; break;
                    case MapNotify: Unmapped = false; exposed = true; break;
                }
            }
            return exposed;
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        lock (_lock)
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
