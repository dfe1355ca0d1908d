using System.Runtime.InteropServices;

using static Tovanta.Engine.Raylib.Xlib;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// Watches the X server's raw pointer-button events over a connection of its own (XInput 2.2).
/// Raw events are copied to every client that asks, so watching them takes nothing from the window's
/// own input; they only tell which buttons went down and up since the last look.
/// </summary>
internal sealed unsafe partial class RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private IntPtr _display;
    private readonly int _opcode;
    // Buttons seen going down and not yet up. Kept from one look to the next: a press and its
    // release often arrive on either side of a look, and the window's own events for both may then
    // land in one pump, where Raylib sees neither.
    private int _down;

    private RawButtons(IntPtr display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>What happened to each button (ours: left, right, middle) since the previous drain.</summary>
    public readonly struct Transitions
    {
        private readonly int _clicked;
        public Transitions(int clicked) => _clicked = clicked;
        /// <summary>The button went down and came back up.</summary>
        public bool Clicked(int button) => (_clicked & (1 << button)) != 0;
    }

    public static RawButtons? TryOpen(string? displayName)
    {
        try
        {
            var dpy = XOpenDisplay(displayName);
            if (dpy == IntPtr.Zero) return null;
            if (!XQueryExtension(dpy, "XInputExtension", out int opcode, out _, out _))
            {
                XCloseDisplay(dpy);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(dpy, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(dpy);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(dpy, XDefaultRootWindow(dpy), &mask, 1);
            XFlush(dpy);
            return new RawButtons(dpy, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public Transitions Drain()
    {
        if (_display == IntPtr.Zero) return default;
        int clicked = 0;
        byte* ev = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (!XGetEventData(_display, cookie)) continue;
            try
            {
                if (cookie->EvType is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                int button = ((XIRawEventHead*)cookie->Data)->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button < 0) continue;
                int bit = 1 << button;
                if (cookie->EvType == XI_RawButtonPress) _down |= bit;
                else if ((_down & bit) != 0) { _down &= ~bit; clicked |= bit; }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
        return new Transitions(clicked);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The leading fields of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
