using System.Diagnostics;
using System.Text.RegularExpressions;
using Tovanta.Engine.Graphics;

namespace Tovanta.EndToEnd.Tests.App;

/// <summary>
/// The real desktop app in a child process, on an X server of its own, driven with xdotool and
/// looked at through screenshots of its window.
/// </summary>
public sealed class DesktopApp : IAsyncDisposable
{
    private readonly Process? _xvfb;
    private Process? _windowManager;
    private string? _wmHome;
    private readonly List<string> _lines = new();

    /// <summary>What the app logs once a game's page window is on the screen over the page, with the keyboard.</summary>
    public const string PageWindowShown = "shows over the page and has the keyboard";

    public string Display { get; }
    /// <summary>The app's X server, for a test that takes the display away from under it.</summary>
    public Process DisplayServer => _xvfb;
    public string DataDir { get; }
    public Process Process { get; }

    private DesktopApp(Process? xvfb, string display, string dataDir, Process app)
    {
        _xvfb = xvfb;
        Display = display;
        DataDir = dataDir;
        Process = app;
        app.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add("ERR " + e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Tovanta.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public static Task<DesktopApp> StartAsync(string? dataDir = null, params string[] args) => StartUnderAsync(null, dataDir, args);

    /// <summary>
    /// The app on a display with a window manager running first ("openbox", "icewm" or "xfwm4"), as on
    /// a real desktop; null for a bare X server.
    /// </summary>
    public static Task<DesktopApp> StartUnderAsync(string? windowManager, string? dataDir = null, params string[] args) =>
        StartOnAsync(null, windowManager, dataDir, args);

    /// <summary>The app on a display the test keeps (null: one of its own, gone with it).</summary>
    public static async Task<DesktopApp> StartOnAsync(string? onDisplay, string? windowManager, string? dataDir, params string[] args)
    {
        Process? xvfb = null;
        string display;
        if (onDisplay is null) (xvfb, display) = await PrivateDisplay.StartAsync();
        else display = onDisplay;
        Process? wm = null;
        string? wmHome = null;
        if (windowManager is not null)
        {
            try { (wm, wmHome) = await WindowManagers.StartAsync(windowManager, display); }
            catch
            {
                await PrivateDisplay.StopAsync(xvfb);
                throw;
            }
        }

        var config = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
        var dll = Path.Combine(RepoRoot(), "src", "Tovanta.Desktop", "bin", config, "net10.0", "Tovanta.Desktop.dll");
        dataDir ??= Path.Combine(Path.GetTempPath(), "tovanta-e2e", Guid.NewGuid().ToString("N"));
        // Started as a session starts it, with the stop signals at their defaults: a runner started
        // in the background (nohup, a script's `&`) would hand the app its SIGHUP and SIGINT ignored.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add("--default-signal=HUP,INT,QUIT,TERM");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("--no-browser-launch");
        psi.ArgumentList.Add("--answer-queries");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var app = Process.Start(psi) ?? throw new InvalidOperationException("the app did not start");
        var started = new DesktopApp(xvfb, display, dataDir, app) { _windowManager = wm, _wmHome = wmHome };
        // Its window is there once it says it drew into it; what a test waits for next is its own.
        await started.WaitForLine("First frame drawn", 60);
        return started;
    }

    /// <summary>A copy of the demo content whose Star Barrage (TV112) is the page at <paramref name="pageUrl"/>.</summary>
    public static string DemoContentWith(string pageUrl)
    {
        var content = Path.Combine(Path.GetTempPath(), "tovanta-e2e", Guid.NewGuid().ToString("N"));
        var source = Path.Combine(RepoRoot(), "src", "Tovanta.Server", "content");
        foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var catalogue = Path.Combine(content, "catalogue.json");
        var text = File.ReadAllText(catalogue);
        var changed = text.Replace("\"GameURL\": \"/games/star-barrage\"", $"\"GameURL\": \"{pageUrl}\"", StringComparison.Ordinal);
        if (changed == text) throw new InvalidOperationException("Star Barrage's address is not in the demo catalogue");
        File.WriteAllText(catalogue, changed);
        return content;
    }

    public async Task<bool> WaitForLine(string text, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (Lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (Process.HasExited) return Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
            await Task.Delay(100);
        }
        return false;
    }

    public string Run(string file, params string[] args) => RunOn(Display, file, args);

    /// <summary>A program run against an X display, its output once it has ended.</summary>
    public static string RunOn(string display, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(15000);
        return output;
    }

    /// <summary>
    /// The app's X window. A search by name walks every window, and one that goes while it walks
    /// (a game's browser window, as a game opens or closes) can make it come back empty: it is asked again.
    /// </summary>
    public string WindowId()
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var id = Run("xdotool", "search", "--name", "^Tovanta$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id is not null) return id;
            if (DateTime.UtcNow > end) throw new InvalidOperationException("no Tovanta window");
            Thread.Sleep(100);
        }
    }

    public (int X, int Y, int W, int H) Geometry()
    {
        var o = Run("xdotool", "getwindowgeometry", WindowId());
        var pos = Regex.Match(o, @"Position: (\d+),(\d+)");
        var size = Regex.Match(o, @"Geometry: (\d+)x(\d+)");
        return (int.Parse(pos.Groups[1].Value), int.Parse(pos.Groups[2].Value), int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));
    }

    /// <summary>
    /// Where the app reports the <paramref name="index"/>th shown control of that name, in window
    /// pixels, asked again until it is shown or <paramref name="seconds"/> have passed; null if never.
    /// Each answer is waited for however long the app takes: a short wait for a control to go must
    /// not read a slow answer as "not shown".
    /// </summary>
    public async Task<Box?> Where(string name, int index = 0, double seconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end && !Process.HasExited)
        {
            var answer = await Ask(FormattableString.Invariant($"where {name} {index}"), FormattableString.Invariant($"control {name} {index} "), DateTime.UtcNow.Add(AnswerPatience));
            if (answer is not null && ParseBox(answer) is { } box) return box;
            await Task.Delay(100);
        }
        return null;
    }

    /// <summary>How long an answer to a query may take: a frame on a machine at full load, many times over.</summary>
    private static readonly TimeSpan AnswerPatience = TimeSpan.FromSeconds(60);

    /// <summary>What holds the keyboard focus, as the app answers: its name and where it is drawn; null for nothing.</summary>
    public async Task<(string Name, Box At)?> Focus()
    {
        var answer = await Ask("focus", "focus ", DateTime.UtcNow.Add(AnswerPatience))
            ?? throw new InvalidOperationException("the app did not say what holds the focus:\n" + string.Join("\n", Lines.TakeLast(30)));
        var m = Regex.Match(answer, @"^focus (\S+) at ");
        return m.Success && ParseBox(answer) is { } box ? (m.Groups[1].Value, box) : null;
    }

    /// <summary>
    /// Sends one query line and waits for its answer, the first line after it that starts with
    /// <paramref name="prefix"/>; null if none came by <paramref name="until"/> or the app ended.
    /// </summary>
    private async Task<string?> Ask(string query, string prefix, DateTime until)
    {
        int seen = Lines.Count;
        Process.StandardInput.WriteLine(query);
        Process.StandardInput.Flush();
        while (DateTime.UtcNow < until && !Process.HasExited)
        {
            var answer = Lines.Skip(seen).FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (answer is not null) return answer;
            await Task.Delay(50);
        }
        return null;
    }

    private static Box? ParseBox(string answer)
    {
        var m = Regex.Match(answer, @" at (-?\d+) (-?\d+) (\d+) (\d+)$");
        return m.Success ? new Box(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value)) : null;
    }

    /// <summary>Clicks the middle of the part of a control that lies in the window.</summary>
    public void Click(Box b)
    {
        var (_, _, w, h) = Geometry();
        int x0 = Math.Max(b.X, 0), y0 = Math.Max(b.Y, 0), x1 = Math.Min(b.X + b.W, w), y1 = Math.Min(b.Y + b.H, h);
        Click((x0 + x1) / 2, (y0 + y1) / 2);
    }

    /// <summary>Clicks at a point of the window, in window pixels.</summary>
    public void Click(int x, int y) => Run("xdotool", "mousemove", "--window", WindowId(), x.ToString(), y.ToString(), "click", "1");

    /// <summary>Moves the pointer without clicking (hover changes what buttons look like).</summary>
    public void MovePointer(int x, int y) => Run("xdotool", "mousemove", "--window", WindowId(), x.ToString(), y.ToString());

    public void Key(string key) => Run("xdotool", "key", "--window", WindowId(), key);

    /// <summary>A screenshot of the window's pixels.</summary>
    public DecodedImage Screenshot(string? keepAs = null)
    {
        var (x, y, w, h) = Geometry();
        var file = Path.Combine(Path.GetTempPath(), $"tovanta-shot-{Guid.NewGuid():N}.png");
        Run("import", "-window", "root", "-crop", $"{w}x{h}+{x}+{y}", "+repage", file);
        var img = ImageDecoder.TryDecode(File.ReadAllBytes(file)) ?? throw new InvalidOperationException("screenshot not readable");
        if (keepAs is not null) File.Copy(file, keepAs, true);
        File.Delete(file);
        return img;
    }

    public async ValueTask DisposeAsync()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            await Process.WaitForExitAsync();
        }
        Process.Dispose();
        await WindowManagers.StopAsync(_windowManager, _wmHome);
        await PrivateDisplay.StopAsync(_xvfb);
    }
}

/// <summary>A control's rectangle in window pixels.</summary>
public readonly record struct Box(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public (int X, int Y) Centre => (X + W / 2, Y + H / 2);
}

public static class Pixels
{
    public static Color At(this DecodedImage img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return new Color(img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2]);
    }

    /// <summary>How many distinct coarse colours a region holds: a flat region has one, a picture many.</summary>
    public static int Variety(this DecodedImage img, int x0, int y0, int w, int h)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y0 + h; y += 3)
            for (int x = x0; x < x0 + w; x += 3)
            {
                var c = img.At(x, y);
                seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
            }
        return seen.Count;
    }

    public static double Difference(DecodedImage a, DecodedImage b, int x0, int y0, int w, int h)
    {
        long sum = 0, n = 0;
        for (int y = y0; y < y0 + h; y += 2)
            for (int x = x0; x < x0 + w; x += 2)
            {
                var p = a.At(x, y); var q = b.At(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n++;
            }
        return sum / (double)n;
    }
}
