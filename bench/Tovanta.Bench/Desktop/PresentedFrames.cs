using System.Runtime.InteropServices;

namespace Tovanta.Bench.Desktop;

/// <summary>
/// Counts the pictures a window puts on the screen, as the X server sees them (its DAMAGE
/// extension): each time the window's content changes after the last look, one event. A browser
/// that draws a page in its own window puts up one picture per frame it presents, so this counts
/// the page's frames that reached the screen, from outside both the app and the browser.
/// </summary>
public sealed unsafe partial class PresentedFrames : IDisposable
{
    private const int XDamageReportNonEmpty = 3;

    private readonly IntPtr _dpy;
    private readonly nuint _damage;
    private readonly int _eventBase;
    private readonly Thread _thread;
    private volatile bool _counting, _stop;
    private long _count;

    private PresentedFrames(IntPtr dpy, nuint damage, int eventBase)
    {
        _dpy = dpy;
        _damage = damage;
        _eventBase = eventBase;
        _thread = new Thread(Run) { IsBackground = true };
        _thread.Start();
    }

    /// <summary>Watches the first child window of <paramref name="parent"/> (a page's window inside the app's); null if there is none.</summary>
    public static PresentedFrames? OfChild(string display, nuint parent)
    {
        var dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero) return null;
        if (!XDamageQueryExtension(dpy, out int eventBase, out _) ||
            XQueryTree(dpy, parent, out _, out _, out var kids, out uint n) == 0 || n == 0)
        {
            XCloseDisplay(dpy);
            return null;
        }
        nuint child = kids[n - 1];
        XFree(kids);
        var damage = XDamageCreate(dpy, child, XDamageReportNonEmpty);
        XFlush(dpy);
        return new PresentedFrames(dpy, damage, eventBase);
    }

    public long Count => Interlocked.Read(ref _count);

    public bool Counting { get => _counting; set => _counting = value; }

    private void Run()
    {
        byte* ev = stackalloc byte[192];
        while (!_stop)
        {
            if (XPending(_dpy) == 0) { Thread.Sleep(1); continue; }
            XNextEvent(_dpy, ev);
            if (*(int*)ev != _eventBase) continue; // XDamageNotify
            if (_counting) Interlocked.Increment(ref _count);
            // Cleared at once, so the next picture put up raises the next event.
            XDamageSubtract(_dpy, _damage, 0, 0);
            XFlush(_dpy);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(1000);
        XCloseDisplay(_dpy);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr d);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr d);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr d);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr d, byte* ev);
    [LibraryImport("libX11.so.6")] private static partial int XFree(void* p);
    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr d, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport("libXdamage.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XDamageQueryExtension(IntPtr d, out int eventBase, out int errorBase);
    [LibraryImport("libXdamage.so.1")] private static partial nuint XDamageCreate(IntPtr d, nuint drawable, int level);
    [LibraryImport("libXdamage.so.1")] private static partial void XDamageSubtract(IntPtr d, nuint damage, nuint repair, nuint parts);
}
