using System.Runtime.InteropServices;

using static Tovanta.Engine.Raylib.Xlib;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// Checks that an X display with GLX is reachable. Raylib's InitWindow takes the whole process down
/// when it is not, so this runs first and turns the failure into a message.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Returns null when a window can be opened on <paramref name="display"/>, else why not.</summary>
    public static string? Check(string? display)
    {
        string? error = Open(display, out var connection);
        Release(connection);
        return error;
    }

    /// <summary>
    /// As <see cref="Check"/>, but leaves the connection open: hold it until the window is open and
    /// then <see cref="Release"/> it. An X server resets itself when its last client leaves, and a
    /// connection made during the reset is refused, so the window must not be the next client after
    /// the probe has just left an otherwise idle server.
    /// </summary>
    public static string? Open(string? display, out IntPtr connection)
    {
        if (TakeEarly(display) is { } early) return early.Wait(out connection);
        return OpenChecked(display, out connection);
    }

    private static string? OpenChecked(string? display, out IntPtr connection)
    {
        connection = IntPtr.Zero;
        if (string.IsNullOrWhiteSpace(display))
            return "No display: DISPLAY is not set. Run Tovanta inside a desktop session, or under a virtual display " +
                   "such as: xvfb-run -a -s \"-screen 0 1280x1024x24\" <command>";
        IntPtr dpy;
        try
        {
            // A server in the middle of a reset refuses for a moment; one that is not there refuses throughout.
            dpy = XOpenDisplay(display);
            for (int i = 0; dpy == IntPtr.Zero && i < 20; i++)
            {
                Thread.Sleep(100);
                dpy = XOpenDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "No display: libX11 could not be loaded (" + e.Message + "). Install libx11-6.";
        }
        if (dpy == IntPtr.Zero)
            return $"No display: cannot open the X display \"{display}\". Is the X server running, and is access allowed?";
        try
        {
            if (!glXQueryExtension(dpy, out _, out _))
            {
                XCloseDisplay(dpy);
                return $"No OpenGL: the X display \"{display}\" has no GLX extension, so no OpenGL window can be opened.";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            XCloseDisplay(dpy);
            return "No OpenGL: libGL could not be loaded (" + e.Message + "). Install libgl1 and libglx-mesa0.";
        }
        connection = dpy;
        return null;
    }

    /// <summary>Closes a connection <see cref="Open"/> left open; nothing for none.</summary>
    public static void Release(IntPtr connection)
    {
        if (Owner(connection) is { } early) Early.Leave(early);
        else if (connection != IntPtr.Zero) XCloseDisplay(connection);
    }

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
