using System.Runtime.InteropServices;

namespace Tovanta.Platform.WebView.Windows;

/// <summary>The few Xlib calls that put a browser's window inside ours, and the event fields they read.</summary>
internal static unsafe partial class Xlib
{
    private const string Lib = "libX11.so.6";

    public const int KeyPress = 2, KeyRelease = 3, FocusIn = 9, CreateNotify = 16, DestroyNotify = 17, UnmapNotify = 18,
        MapNotify = 19, ReparentNotify = 21, ConfigureNotify = 22, PropertyNotify = 28, ClientMessage = 33;
    public const int NotifyInferior = 2;
    public const long FocusChangeMask = 1L << 21;
    public const int ShiftMask = 1, LockMask = 2, ControlMask = 4, Mod1Mask = 8, Mod2Mask = 16;
    public const int GrabModeAsync = 1;
    public const int RevertToParent = 2;
    public const int ZPixmap = 2;
    public const nint AllPlanes = -1;
    public const long StructureNotifyMask = 1L << 17;
    public const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20, PropertyChangeMask = 1L << 22;
    public const nuint CWOverrideRedirect = 1 << 9;
    public const nuint XA_CARDINAL = 6, XA_WINDOW = 33;

    /// <summary>CreateNotify: a new window, with where and how it was made.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XCreateWindowEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Parent;
        public nuint Window;
        public int X, Y, Width, Height, BorderWidth;
        public int OverrideRedirect;
    }

    /// <summary>The leading fields that MapNotify, UnmapNotify, DestroyNotify and ReparentNotify share.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XStructureEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Event;
        public nuint Window;
        /// <summary>ReparentNotify only: the new parent (for UnmapNotify this word is from_configure).</summary>
        public nuint Parent;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XPropertyEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint Atom;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint L0, L1, L2, L3, L4;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XSetWindowAttributes
    {
        public nuint BackgroundPixmap, BackgroundPixel, BorderPixmap, BorderPixel;
        public int BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nint EventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nuint Colormap, Cursor;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public IntPtr Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }

    [LibraryImport(Lib)] public static partial int XGetWindowAttributes(IntPtr display, nuint w, XWindowAttributes* attributes);
    [LibraryImport(Lib)] public static partial int XChangeWindowAttributes(IntPtr display, nuint w, nuint valueMask, XSetWindowAttributes* attributes);
    [LibraryImport(Lib)] public static partial int XSendEvent(IntPtr display, nuint w, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint eventMask, void* ev);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    /// <summary>The 32-bit items of a window's property (CARDINAL, WINDOW, ATOM lists); empty when it has none.</summary>
    public static nuint[] Property32(IntPtr display, nuint w, nuint atom)
    {
        if (XGetWindowProperty(display, w, atom, 0, 65536, false, 0, out _, out int format, out nuint n, out _, out byte* data) != 0 || data is null)
            return Array.Empty<nuint>();
        try
        {
            if (format != 32) return Array.Empty<nuint>();
            // Xlib hands 32-bit items back as longs.
            var items = new nuint[(int)n];
            for (int i = 0; i < items.Length; i++) items[i] = ((nuint*)data)[i];
            return items;
        }
        finally { XFree(data); }
    }

    /// <summary>Whether the window has the property at all.</summary>
    public static bool HasProperty(IntPtr display, nuint w, nuint atom)
    {
        if (XGetWindowProperty(display, w, atom, 0, 1, false, 0, out nuint type, out _, out _, out _, out byte* data) != 0) return false;
        if (data is not null) XFree(data);
        return type != 0;
    }

    /// <summary>Leading fields of XKeyEvent (and XButtonEvent: the same layout up to state and keycode/button).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XKeyEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint Root;
        public nuint Subwindow;
        public nuint Time;
        public int X, Y, XRoot, YRoot;
        public uint State;
        public uint Keycode;
        public int SameScreen;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XFocusChangeEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public int Mode;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XConfigureEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Event;
        public nuint Window;
        public int X, Y, Width, Height;
    }

    /// <summary>The fields of XImage that reading its pixels needs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport(Lib)] public static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(Lib)] public static partial int XConnectionNumber(IntPtr display);
    [LibraryImport(Lib)] public static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(Lib)] public static partial int XFlush(IntPtr display);
    [LibraryImport(Lib)] public static partial int XSync(IntPtr display, int discard);
    [LibraryImport(Lib)] public static partial int XPending(IntPtr display);
    [LibraryImport(Lib)] public static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(Lib)] public static partial int XFree(void* data);

    [LibraryImport(Lib)]
    public static partial int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);

    public const nuint XA_WM_NAME = 39;

    [LibraryImport(Lib)]
    public static partial int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint reqType, out nuint actualType, out int actualFormat,
        out nuint items, out nuint bytesAfter, out byte* data);

    /// <summary>A window's title whatever its encoding's type (XFetchName reads only Latin-1 ones); null without one.</summary>
    public static string? WindowName(IntPtr display, nuint w)
    {
        if (XGetWindowProperty(display, w, XA_WM_NAME, 0, 64, false, 0, out _, out int format, out nuint n, out _, out byte* data) != 0 || data is null)
            return null;
        try { return format == 8 ? Marshal.PtrToStringUTF8((IntPtr)data, (int)n) : null; }
        finally { XFree(data); }
    }

    [LibraryImport(Lib)]
    public static partial nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

    [LibraryImport(Lib)] public static partial int XReparentWindow(IntPtr display, nuint w, nuint parent, int x, int y);
    [LibraryImport(Lib)] public static partial int XMoveResizeWindow(IntPtr display, nuint w, int x, int y, uint width, uint height);
    [LibraryImport(Lib)] public static partial int XMapWindow(IntPtr display, nuint w);
    [LibraryImport(Lib)] public static partial int XUnmapWindow(IntPtr display, nuint w);
    [LibraryImport(Lib)] public static partial int XRaiseWindow(IntPtr display, nuint w);
    [LibraryImport(Lib)] public static partial int XSelectInput(IntPtr display, nuint w, nint mask);
    [LibraryImport(Lib)] public static partial int XSetInputFocus(IntPtr display, nuint focus, int revertTo, nuint time);
    [LibraryImport(Lib)] public static partial int XGetInputFocus(IntPtr display, out nuint focus, out int revertTo);

    [LibraryImport(Lib)]
    public static partial int XGrabKey(IntPtr display, int keycode, uint modifiers, nuint grabWindow,
        [MarshalAs(UnmanagedType.Bool)] bool ownerEvents, int pointerMode, int keyboardMode);

    [LibraryImport(Lib)] public static partial int XUngrabKey(IntPtr display, int keycode, uint modifiers, nuint grabWindow);
    [LibraryImport(Lib)] public static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [LibraryImport(Lib)] public static partial nuint XLookupKeysym(XKeyEvent* ev, int index);

    [LibraryImport(Lib)]
    public static partial XImage* XGetImage(IntPtr display, nuint d, int x, int y, uint width, uint height, nint planeMask, int format);

    [LibraryImport(Lib)] public static partial int XDestroyImage(XImage* image);

    public const int ShapeBounding = 0, ShapeSet = 0, Unsorted = 0;

    [StructLayout(LayoutKind.Sequential)]
    public struct XRectangle
    {
        public short X, Y;
        public ushort Width, Height;
    }

    [LibraryImport("libXext.so.6")]
    public static partial void XShapeCombineRectangles(IntPtr display, nuint w, int destKind, int xOff, int yOff,
        XRectangle* rectangles, int count, int op, int ordering);

    [LibraryImport(Lib)] public static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int pipe(int* fds);

    [LibraryImport("libc", SetLastError = true)]
    public static partial nint read(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", SetLastError = true)]
    public static partial nint write(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int close(int fd);

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    public const short PollIn = 1;
}
