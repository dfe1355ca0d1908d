using System.Runtime.InteropServices;
using static Tovanta.Engine.Raylib.Xlib;

namespace Tovanta.Engine.Raylib;

/// <summary>The X resources the desktop set (where its scale, Xft.dpi, is kept), read once at start.</summary>
public static class DesktopResources
{
    /// <summary>The resource database's text, as <c>xrdb -query</c> prints it; null without a display or resources.</summary>
    public static string? Read(string? display)
    {
        if (string.IsNullOrWhiteSpace(display)) return null;
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(XResourceManagerString(d)); }
            finally { XCloseDisplay(d); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
