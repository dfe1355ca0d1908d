using System.Runtime.InteropServices;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// The Xlib calls the window's helpers make on connections of their own (the display check, the
/// raw button watcher, the waker): declared once.
/// </summary>
internal static unsafe partial class Xlib
{
    [LibraryImport("libX11.so.6")]
    public static partial int XInitThreads();

    [LibraryImport("libX11.so.6")]
    public static partial IntPtr XResourceManagerString(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    public static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    public static partial int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport("libX11.so.6")]
    public static partial int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint reqType, out nuint actualType, out int actualFormat,
        out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    public static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    public static partial int XSelectInput(IntPtr display, nuint w, nint mask);

    [LibraryImport("libX11.so.6")]
    public static partial int XSendEvent(IntPtr display, nuint w, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, byte* ev);

    [LibraryImport("libX11.so.6")]
    public static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    public static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    public static partial int XNextEvent(IntPtr display, byte* ev);
}
