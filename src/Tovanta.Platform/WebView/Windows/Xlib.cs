using System.Runtime.InteropServices;

namespace Tovanta.Platform.WebView.Windows;

/// <summary>The few Xlib calls that put a browser's window inside ours, and the event fields they read.</summary>
internal static unsafe partial class Xlib
{
    private const string Lib = "libX11.so.6";

    public const int KeyPress = 2, KeyRelease = 3, FocusIn = 9, ConfigureNotify = 22;
    public const int NotifyInferior = 2;
    public const long FocusChangeMask = 1L << 21;
    public const int ShiftMask = 1, LockMask = 2, ControlMask = 4, Mod1Mask = 8, Mod2Mask = 16;
    public const int GrabModeAsync = 1;
    public const int RevertToParent = 2;
    public const int ZPixmap = 2;
    public const nint AllPlanes = -1;
    public const long StructureNotifyMask = 1L << 17;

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
