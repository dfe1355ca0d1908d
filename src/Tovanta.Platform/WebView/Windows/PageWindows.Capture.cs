using System.Runtime.InteropServices;
using static Tovanta.Platform.WebView.Windows.Xlib;

namespace Tovanta.Platform.WebView.Windows;

// Reading a shown page's pixels back, for a screenshot of the whole window.
public sealed unsafe partial class PageWindows
{
    /// <summary>The page's window that shows now, where it is and its pixels; null when none shows. For a screenshot.</summary>
    public (PageRect Rect, byte[] Rgba, int Width, int Height)? CaptureShown()
    {
        (nuint Window, PageRect Rect)? shown;
        lock (_shownGate) shown = _shown;
        if (shown is not { } s || Capture(s.Window, out int w, out int h) is not { } px) return null;
        return (s.Rect, px, w, h);
    }

    /// <summary>
    /// The pixels of a shown page's window (RGBA, row 0 at the top), read over a connection made for
    /// the purpose; null when it is not shown. Blocks on the X server: for a screenshot only.
    /// </summary>
    public byte[]? Capture(nuint window, out int width, out int height)
    {
        width = height = 0;
        var dpy = XOpenDisplay(_displayName);
        if (dpy == IntPtr.Zero) return null;
        try { return XGetImageOf(dpy, window, out width, out height); }
        finally { XCloseDisplay(dpy); }
    }

    private static byte[]? XGetImageOf(IntPtr dpy, nuint window, out int width, out int height)
    {
        if (!TryGeometry(dpy, window, out width, out height)) return null;
        var image = XGetImage(dpy, window, 0, 0, (uint)width, (uint)height, AllPlanes, ZPixmap);
        if (image is null) return null;
        try
        {
            if (image->BitsPerPixel != 32) return null;
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                var row = image->Data + (long)y * image->BytesPerLine;
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 4;
                    // 24-bit TrueColor as the X server lays it out little-endian: blue, green, red, pad.
                    rgba[i] = row[x * 4 + 2];
                    rgba[i + 1] = row[x * 4 + 1];
                    rgba[i + 2] = row[x * 4];
                    rgba[i + 3] = 255;
                }
            }
            return rgba;
        }
        finally { XDestroyImage(image); }
    }

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(IntPtr display, nuint d, out nuint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    private static bool TryGeometry(IntPtr dpy, nuint w, out int width, out int height)
    {
        width = height = 0;
        if (XGetGeometry(dpy, w, out _, out _, out _, out uint ww, out uint hh, out _, out _) == 0) return false;
        width = (int)ww;
        height = (int)hh;
        return width > 0 && height > 0;
    }
}
