using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// The X server going away (the session ends, a script stops the virtual display, often together
/// with a SIGTERM to the app) is noticed by whichever threads talk to it next: the window's drawing,
/// the waker, the page windows' watcher, several at once. Xlib's own answer is exit() on each of
/// them, which runs the process's exit handlers while the others still draw and read: a
/// segmentation fault on the way out. Here the first to notice says so in the log and ends the
/// process on the spot, running nothing more; any other waits for it to go. What the app keeps is
/// written whole as it changes, so nothing of the user's is lost by not quitting through the loop.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    /// <summary>The exit status when the display went away.</summary>
    public const int ExitStatus = 1;

    private static Log? _log;
    private static int _ending;

    /// <summary>Takes over what happens when any of the process's connections to the X server is lost.</summary>
    public static void Watch(Log? log)
    {
        _log = log;
        XSetIOErrorHandler(&OnLost);
    }

    // Xlib exits by itself if this returns, so it never does.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnLost(IntPtr display)
    {
        if (Interlocked.Exchange(ref _ending, 1) == 0)
        {
            const string line = "The display went away (the X server closed the connection); Tovanta ends.";
            try
            {
                if (_log is { } log) log.Info(line);
                else Console.Error.WriteLine("tovanta: " + line);
            }
            catch (Exception) { }
            _exit(ExitStatus);
        }
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int status);
}
