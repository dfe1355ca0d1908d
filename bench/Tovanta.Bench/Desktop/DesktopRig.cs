using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Tovanta.Bench.Desktop;

/// <summary>
/// A private X screen, chosen by Xvfb itself, gone when disposed; with a window manager on it, as a
/// desktop has (openbox unless TOVANTA_BENCH_WM names another, or "none").
/// </summary>
public sealed class PrivateScreen : IDisposable
{
    private readonly Process _xvfb;
    private Process? _manager;
    private string? _managerHome;

    /// <summary>The window manager the desktop benchmarks run under: what their figures were measured with.</summary>
    public static string Manager => Environment.GetEnvironmentVariable("TOVANTA_BENCH_WM") is { Length: > 0 } wm ? wm : "openbox";

    public PrivateScreen(string geometry = "1920x1080x24")
    {
        var fdFile = Path.Combine(Path.GetTempPath(), "tovanta-bench-xvfb-" + Guid.NewGuid().ToString("N"));
        // Xvfb writes its display number to the descriptor it is given; a shell hands it a file.
        _xvfb = Process.Start(new ProcessStartInfo("bash", ["-c", $"exec Xvfb -displayfd 3 -screen 0 {geometry} -nolisten tcp 3>\"{fdFile}\""])
        {
            RedirectStandardError = true, RedirectStandardOutput = true,
        })!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        _xvfb.BeginOutputReadLine();
        var end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end)
        {
            if (File.Exists(fdFile) && File.ReadAllText(fdFile).Trim() is { Length: > 0 } n) { Display = ":" + n; break; }
            Thread.Sleep(50);
        }
        try { File.Delete(fdFile); } catch (IOException) { }
        if (Display is null) throw new InvalidOperationException("Xvfb did not start");
        Rig.DesktopUsed();
        if (Manager != "none") StartManager(Manager);
    }

    public string Display { get; } = null!;

    private void StartManager(string name)
    {
        _managerHome = Rig.TempDir("wm");
        var psi = name switch
        {
            "openbox" => new ProcessStartInfo("openbox", "--sm-disable"),
            "icewm" => new ProcessStartInfo("icewm"),
            "xfwm4" => new ProcessStartInfo("dbus-run-session", "-- xfwm4 --compositor=off"),
            _ => throw new InvalidOperationException("TOVANTA_BENCH_WM: no such window manager: " + name),
        };
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["HOME"] = _managerHome;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_managerHome, ".config");
        _manager = Process.Start(psi) ?? throw new InvalidOperationException(name + " did not start");
        _manager.OutputDataReceived += (_, _) => { };
        _manager.ErrorDataReceived += (_, _) => { };
        _manager.BeginOutputReadLine();
        _manager.BeginErrorReadLine();
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end && !_manager.HasExited)
        {
            if (Rig.Run(Display, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
            {
                Console.WriteLine($"screen {Display}: under {name}");
                return;
            }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException(name + " did not come up on " + Display);
    }

    public void Dispose()
    {
        Rig.DesktopUsed(false);
        try { if (_manager is { HasExited: false }) { _manager.Kill(true); _manager.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _manager?.Dispose();
        if (_managerHome is not null) Rig.Remove(_managerHome);
        try { _xvfb.Kill(true); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

/// <summary>The desktop app run as a user runs it, in a window on a given screen, with its own data folder.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _p;

    public AppProcess(string display, string dataDir, params string[] args) : this(display, dataDir, args, null) { }

    /// <summary>The app as <paramref name="command"/> starts it (an installed build's own program); null: this checkout's build through dotnet.</summary>
    public AppProcess(string display, string dataDir, string[] args, string? command)
    {
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        var psi = new ProcessStartInfo(command ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        if (command is null) psi.ArgumentList.Add(Rig.AppDll);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("--no-browser-launch");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        _p = Process.Start(psi)!;
        _p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && (line.StartsWith("control ", StringComparison.Ordinal) || line.StartsWith("memory ", StringComparison.Ordinal))) _answers.Enqueue(line);
        };
        _p.ErrorDataReceived += (_, _) => { };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _answers = new();

    /// <summary>Where a run started with --answer-queries draws a control, in window pixels; null when it does not within the time.</summary>
    public (int X, int Y, int W, int H)? Where(string name, double seconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end && !_p.HasExited)
        {
            _answers.Clear();
            _p.StandardInput.WriteLine($"where {name} 0");
            _p.StandardInput.Flush();
            var by = DateTime.UtcNow.AddSeconds(2);
            while (DateTime.UtcNow < by)
            {
                if (_answers.TryDequeue(out var a) && a.StartsWith($"control {name} 0 ", StringComparison.Ordinal))
                {
                    var m = Regex.Match(a, @" at (-?\d+) (-?\d+) (\d+) (\d+)$");
                    if (m.Success) return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                        int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
                    break;
                }
                Thread.Sleep(20);
            }
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>The app's own account of its memory (a run started with --answer-queries), after its full collection; null when it does not answer.</summary>
    public string? Memory(double seconds = 60)
    {
        _answers.Clear();
        _p.StandardInput.WriteLine("memory");
        _p.StandardInput.Flush();
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end && !_p.HasExited)
        {
            if (_answers.TryDequeue(out var a) && a.StartsWith("memory ", StringComparison.Ordinal)) return a;
            Thread.Sleep(20);
        }
        return null;
    }

    /// <summary>Waits for the home (the log line <paramref name="home"/>) and the next game's browser, as a user finds the app; then a moment more.</summary>
    public AppProcess Ready(string home = "Home icons cached")
    {
        if (WaitFor(home, 90) is null) throw new InvalidOperationException("the home screen never settled");
        if (WaitFor("browser started in a window", 60) is null) throw new InvalidOperationException("the game's browser did not start");
        Thread.Sleep(2000);
        return this;
    }

    /// <summary>Clicks the middle of a control (the run needs --answer-queries) as a real pointer would; the wall-clock time of the press.</summary>
    public double Tap(string display, string control)
    {
        var at = Where(control) ?? throw new InvalidOperationException("no control " + control);
        var win = Rig.Window(display) ?? throw new InvalidOperationException("no window");
        using var input = new FakeInput(display);
        input.MoveTo(win.X + at.X + at.W / 2, win.Y + at.Y + at.H / 2);
        Thread.Sleep(100);
        double pressed = input.Button(true);
        Thread.Sleep(40);
        input.Button(false);
        return pressed;
    }

    public string DataDir { get; }
    public int Pid => _p.Id;
    public string LogPath => Path.Combine(DataDir, "tovanta.log");
    public bool HasExited => _p.HasExited;

    private readonly DateTime _started = DateTime.Now.AddSeconds(-1);

    /// <summary>The lines this run of the app wrote: a data folder's log may hold earlier runs' too, or be started anew.</summary>
    public string[] Lines()
    {
        try
        {
            using var f = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f);
            return r.ReadToEnd().Split('\n').Where(l => l.Length >= 23 &&
                DateTime.TryParseExact(l[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) &&
                t >= _started).ToArray();
        }
        catch (IOException) { return Array.Empty<string>(); }
    }

    public int Count(string pattern) => Lines().Count(l => Regex.IsMatch(l, pattern));

    /// <summary>Waits until the log has more than <paramref name="already"/> lines matching; the newest one, or null on time-out.</summary>
    public string? WaitFor(string pattern, double seconds, int already = 0)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            // Looked at once more after the app has ended: its last lines may be the ones waited for.
            bool exited = _p.HasExited;
            var hits = Lines().Where(l => Regex.IsMatch(l, pattern)).ToList();
            if (hits.Count > already) return hits[^1];
            if (exited || DateTime.UtcNow >= end) return null;
            Thread.Sleep(15);
        }
    }

    /// <summary>Asks the app to quit as a session's end does, and waits for it.</summary>
    public void Quit(int waitMs = 15000)
    {
        if (_p.HasExited) return;
        try { Process.Start("kill", ["-TERM", _p.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit(); } catch (InvalidOperationException) { }
        if (!_p.WaitForExit(waitMs)) _p.Kill(true);
    }

    public void Dispose()
    {
        try { if (!_p.HasExited) { Quit(); } } catch (InvalidOperationException) { }
        try { if (!_p.HasExited) _p.Kill(true); } catch (InvalidOperationException) { }
        _p.Dispose();
    }
}

public static class Rig
{
    public static string Repo { get; } = FindRepo();
    /// <summary>The app this checkout builds; TOVANTA_BENCH_APP names another build (an older one, to compare).</summary>
    public static string AppDll => Environment.GetEnvironmentVariable("TOVANTA_BENCH_APP") is { Length: > 0 } other
        ? other
        : Path.Combine(Repo, "src", "Tovanta.Desktop", "bin", "Release", "net10.0", "Tovanta.Desktop.dll");

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tovanta.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    public static string TempDir(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), "tovanta-bench", what + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    public static void Remove(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The process and its descendants, found through /proc.</summary>
    public static List<int> Tree(int root)
    {
        var kids = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            var f = Stat(pid);
            if (f is null) continue;
            int ppid = int.Parse(f[1], CultureInfo.InvariantCulture);
            if (!kids.TryGetValue(ppid, out var l)) kids[ppid] = l = new();
            l.Add(pid);
        }
        var all = new List<int>();
        var todo = new Stack<int>([root]);
        while (todo.Count > 0)
        {
            int p = todo.Pop();
            all.Add(p);
            if (kids.TryGetValue(p, out var c)) foreach (var k in c) todo.Push(k);
        }
        return all;
    }

    // Fields after the command name: state, ppid, ... utime is the 12th, stime the 13th.
    private static string[]? Stat(int pid)
    {
        try
        {
            var s = File.ReadAllText($"/proc/{pid}/stat");
            return s[(s.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static long Ticks(IEnumerable<int> pids)
    {
        long t = 0;
        foreach (var p in pids)
            if (Stat(p) is { } f) t += long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>Cores a process and its descendants used over the given time (100 ticks a second).</summary>
    public static double Cores(int root, double seconds)
    {
        long a = Ticks(Tree(root));
        var sw = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long b = Ticks(Tree(root));
        return (b - a) / 100.0 / sw.Elapsed.TotalSeconds;
    }

    public static double RssMb(int pid) => StatusMb(pid, "VmRSS");

    /// <summary>A size the kernel keeps of the process (VmRSS, VmHWM, ...), in MB.</summary>
    public static double StatusMb(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return 0;
    }

    public static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        if (s.Count == 0) return double.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    public static string F(double x) => x.ToString(x >= 100 ? "0" : x >= 1 ? "0.00" : "0.000", CultureInfo.InvariantCulture);

    /// <summary>Prints the spread, then the figure on the last line, and keeps both for the results table.</summary>
    public static void Figure(Results results, string name, IReadOnlyCollection<double> runs, double figure, string goal, string unit, string note)
    {
        var line = $"{name}: {F(figure)} (goal {goal})";
        Console.WriteLine($"{name}: {runs.Count} runs, min-max {F(runs.Min())} - {F(runs.Max())} {unit}");
        Console.WriteLine(line);
        results.Add(name, "figure (goal " + goal + ")", F(figure) + " " + unit, $"{runs.Count} runs, min-max {F(runs.Min())} - {F(runs.Max())}; {note}{Desktop}");
        results.Figures.Add(line);
    }

    // Desktop figures say what desktop they were measured on.
    private static string Desktop => _desktopUsed ? $"; under {PrivateScreen.Manager}" : "";
    private static bool _desktopUsed;
    internal static void DesktopUsed(bool used = true) => _desktopUsed = used;

    /// <summary>Seconds since the Unix epoch, in milliseconds with a fraction: the page's clock is the same wall clock.</summary>
    public static double EpochMs() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>The window's top-left corner on the screen, found by its title.</summary>
    public static (int X, int Y, string Id)? Window(string display, string title = "^Tovanta$")
    {
        var id = Run(display, "xdotool", "search", "--onlyvisible", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        if (id is null) return null;
        var geo = Run(display, "xdotool", "getwindowgeometry", "--shell", id);
        int Get(string k) => int.Parse(Regex.Match(geo, "^" + k + "=(-?\\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
        return (Get("X"), Get("Y"), id);
    }

    public static string Run(string display, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return o;
    }
}

/// <summary>Input as the X server's test extension makes it: what a real device would deliver.</summary>
public sealed partial class FakeInput : IDisposable
{
    private IntPtr _dpy;

    public FakeInput(string display)
    {
        _dpy = XOpenDisplay(display);
        if (_dpy == IntPtr.Zero) throw new InvalidOperationException("cannot open " + display);
    }

    public void MoveTo(int x, int y) { XTestFakeMotionEvent(_dpy, -1, x, y, 0); XSync(_dpy, 0); }

    /// <summary>Presses (or releases) the left button; returns the wall-clock time the server had it.</summary>
    public double Button(bool down) { XTestFakeButtonEvent(_dpy, 1, down ? 1 : 0, 0); XSync(_dpy, 0); return Rig.EpochMs(); }

    public double Key(string keysym, bool down)
    {
        uint code = XKeysymToKeycode(_dpy, XStringToKeysym(keysym));
        XTestFakeKeyEvent(_dpy, code, down ? 1 : 0, 0);
        XSync(_dpy, 0);
        return Rig.EpochMs();
    }

    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Thread.Sleep(30);
        Button(true);
        Thread.Sleep(40);
        Button(false);
    }

    public void Dispose()
    {
        if (_dpy == IntPtr.Zero) return;
        XCloseDisplay(_dpy);
        _dpy = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr d);
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr d, int discard);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string s);
    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr d, nuint keysym);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr d, uint button, int isPress, nuint delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr d, uint keycode, int isPress, nuint delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, nuint delay);
}
