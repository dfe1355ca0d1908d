using System.Runtime.InteropServices;

using static Tovanta.Engine.Raylib.Xlib;

namespace Tovanta.Engine.Raylib;

// Most of the time a window takes to open is the GL driver's: its libraries (the software
// renderer's pull in LLVM) are loaded, relocated and faulted in, and it starts up. None of that
// needs the window, so a thread of its own does it on a connection of its own while the window
// opens, and the window finds the driver loaded and started. The display is checked first on that
// thread, and the opening waits only for that answer.
public static partial class DisplayProbe
{
    private static readonly List<Early> s_early = new();

    /// <summary>
    /// Starts checking <paramref name="display"/> and loading its GL driver on a thread of its own.
    /// The next <see cref="Open"/> of the same display waits only for the check.
    /// </summary>
    public static void OpenEarly(string? display)
    {
        if (string.IsNullOrWhiteSpace(display)) return;
        // Xlib is used from this thread and that one at once: it must know before either uses it
        // (the libraries of recent years see to it themselves).
        try { XInitThreads(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        Early early;
        lock (s_early)
        {
            if (s_early.Exists(e => e.Display == display && !e.Taken)) return;
            s_early.Add(early = new Early(display));
        }
        early.Start();
    }

    /// <summary>The early check of this display, taken once; null when there is none.</summary>
    private static Early? TakeEarly(string? display)
    {
        lock (s_early)
        {
            var early = s_early.Find(e => e.Display == display && !e.Taken);
            early?.Take();
            return early;
        }
    }

    private static Early? Owner(IntPtr connection)
    {
        lock (s_early) return s_early.Find(e => e.Owns(connection));
    }

    private sealed class Early(string display)
    {
        public readonly string Display = display;
        private readonly ManualResetEventSlim _checked = new();
        private string? _error;
        private IntPtr _connection;
        public bool Taken { get; private set; }
        // The warming thread and the program each give the connection up once; the second closes it.
        private int _holders = 2;

        public void Start() => new Thread(Run) { IsBackground = true, Name = "display check" }.Start();

        public void Take() => Taken = true;

        public string? Wait(out IntPtr connection)
        {
            _checked.Wait();
            connection = _connection;
            return _error;
        }

        private void Run()
        {
            try
            {
                _error = OpenChecked(Display, out _connection);
            }
            finally
            {
                _checked.Set();
            }
            if (_connection == IntPtr.Zero) return;
            try { WarmDriver(_connection); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            Leave(this);
        }

        public static void Leave(Early e)
        {
            if (Interlocked.Decrement(ref e._holders) != 0) return;
            lock (s_early) s_early.Remove(e);
            XCloseDisplay(e._connection);
        }

        public bool Owns(IntPtr connection) => connection != IntPtr.Zero && connection == _connection;
    }

    // Making a GL context loads the driver and runs its start-up; the driver stays loaded while the
    // connection is open. Nothing is drawn with it.
    private static unsafe void WarmDriver(IntPtr dpy)
    {
        int* want = stackalloc int[] { GLX_RENDER_TYPE, GLX_RGBA_BIT, 0 };
        var configs = glXChooseFBConfig(dpy, XDefaultScreen(dpy), want, out int count);
        if (configs == IntPtr.Zero) return;
        try
        {
            if (count <= 0) return;
            var context = glXCreateNewContext(dpy, *(IntPtr*)configs, GLX_RGBA_TYPE, IntPtr.Zero, true);
            if (context != IntPtr.Zero) glXDestroyContext(dpy, context);
        }
        finally
        {
            XFree((void*)configs);
        }
    }

    private const int GLX_RENDER_TYPE = 0x8011, GLX_RGBA_BIT = 0x1, GLX_RGBA_TYPE = 0x8014;

    [LibraryImport("libGL.so.1")]
    private static unsafe partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr share,
        [MarshalAs(UnmanagedType.Bool)] bool direct);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}
