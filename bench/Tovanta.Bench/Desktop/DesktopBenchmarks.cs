using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tovanta.Server;

namespace Tovanta.Bench.Desktop;

/// <summary>
/// The app measured as a user runs it: the real window under a private X screen, the real browser,
/// the demo catalogue on loopback. Each prints its spread and then its figure as its last line.
/// </summary>
public static class DesktopBenchmarks
{
    public static readonly (string Name, Func<Results, Task> Run)[] All =
    [
        ("idle-cpu", r => { IdleCpu(r); return Task.CompletedTask; }),
        ("first-frame", r => { FirstFrame(r); return Task.CompletedTask; }),
        ("game-cpu", GameCpu),
        ("webview-frames", WebViewFrames),
        ("input-latency", InputLatency),
        ("memory-cycles", r => { MemoryCycles(r); return Task.CompletedTask; }),
        (TimeToPlay.Name, TimeToPlay.Run),
        (OfflinePlayBench.Name, OfflinePlayBench.Run),
        (IdleMemory.Name, IdleMemory.Run),
    ];

    /// <summary>The bench program started as the smallest Raylib program, to time its first frame.</summary>
    public static bool RunChildMode(string[] args)
    {
        if (IdleMemory.RunChild(args)) return true;
        if (args is not ["--minimal-window"]) return false;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(540, 960, "Minimal");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        Raylib_cs.Raylib.EndDrawing();
        Console.WriteLine("first frame " + SinceStart().ToString("0.0", CultureInfo.InvariantCulture));
        Raylib_cs.Raylib.CloseWindow();
        return true;
    }

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    // ---- idle-cpu ----

    private static void IdleCpu(Results results)
    {
        using var screen = new PrivateScreen();
        var data = Rig.TempDir("idle");
        try
        {
            using var app = new AppProcess(screen.Display, data);
            if (app.WaitFor("Home icons cached", 90) is null) throw new InvalidOperationException("the home screen never settled");
            Thread.Sleep(10_000);
            var runs = new List<double>();
            for (int i = 0; i < 6; i++) runs.Add(Rig.Cores(app.Pid, 4));
            Rig.Figure(results, "idle-cpu", runs, Rig.Median(runs), "0.02", "cores",
                "app and its browser on the idle home screen, 10 s after the icons were cached, six windows of 4 s");
        }
        finally { Rig.Remove(data); }
    }

    // ---- first-frame ----

    private static void FirstFrame(Results results)
    {
        using var screen = new PrivateScreen();
        var data = Rig.TempDir("first");
        var apps = new List<double>();
        var minimal = new List<double>();
        var installed = new List<double>();
        var (command, where, unpacked) = InstalledBuild();
        try
        {
            // One start to warm the disk cache and the data folder, as every start after the first.
            StartApp(screen.Display, data);
            if (command is not null) StartApp(screen.Display, data, command);
            for (int i = 0; i < 7; i++)
            {
                minimal.Add(StartMinimal(screen.Display));
                apps.Add(StartApp(screen.Display, data));
                if (command is not null) installed.Add(StartApp(screen.Display, data, command));
            }
        }
        finally
        {
            Rig.Remove(data);
            if (unpacked is not null) Rig.Remove(unpacked);
        }
        var ratios = apps.Zip(minimal, (a, m) => a / m).ToList();
        Console.WriteLine($"first-frame: app {Rig.F(Rig.Median(apps))} ms, minimal Raylib window {Rig.F(Rig.Median(minimal))} ms (medians)");
        if (command is null)
            Console.WriteLine("first-frame: no installed build to time beside it (install the package, or run scripts/package, or set TOVANTA_BENCH_INSTALLED)");
        else
        {
            Console.WriteLine($"first-frame: installed build ({where}) {Rig.F(Rig.Median(installed))} ms (median)");
            var againstDotnet = installed.Zip(apps, (a, b) => a / b).ToList();
            Rig.Figure(results, "first-frame-installed-vs-dll", againstDotnet, Rig.Median(againstDotnet), "1", "x",
                $"the installed build ({where}) against `dotnet Tovanta.Desktop.dll` of this checkout, process start to first frame, medians {Rig.F(Rig.Median(installed))} / {Rig.F(Rig.Median(apps))} ms");
            var againstMinimal = installed.Zip(minimal, (a, m) => a / m).ToList();
            Rig.Figure(results, "first-frame-installed", againstMinimal, Rig.Median(againstMinimal), "1.5", "x",
                $"the installed build ({where}) against the minimal Raylib-cs window, medians {Rig.F(Rig.Median(installed))} / {Rig.F(Rig.Median(minimal))} ms");
        }
        Rig.Figure(results, "first-frame", ratios, Rig.Median(ratios), "2", "x",
            $"process start to first drawn frame, 540x960; app median {Rig.F(Rig.Median(apps))} ms, minimal Raylib-cs window {Rig.F(Rig.Median(minimal))} ms");
    }

    /// <summary>
    /// The installed build to time: TOVANTA_BENCH_INSTALLED (its command), else the installed
    /// package's, else the program of the tarball scripts/package left in dist/, unpacked for the run.
    /// </summary>
    private static (string? Command, string Where, string? Unpacked) InstalledBuild()
    {
        if (Environment.GetEnvironmentVariable("TOVANTA_BENCH_INSTALLED") is { Length: > 0 } named) return (named, named, null);
        if (File.Exists("/opt/tovanta/Tovanta.Desktop")) return ("/usr/bin/tovanta", "the installed package", null);
        var dist = Path.Combine(Rig.Repo, "dist");
        var tarball = Directory.Exists(dist) ? Directory.GetFiles(dist, "tovanta-*-linux-x64.tar.gz").OrderBy(f => f).LastOrDefault() : null;
        if (tarball is null) return (null, "", null);
        var dir = Rig.TempDir("installed");
        Rig.Run("", "tar", "-xzf", tarball, "-C", dir);
        var program = Directory.GetFiles(dir, "Tovanta.Desktop", SearchOption.AllDirectories).FirstOrDefault();
        return (program, Path.GetFileName(tarball), dir);
    }

    private static double StartApp(string display, string data, string? command = null)
    {
        // A start that fails must not be timed by the log of the one before it.
        File.Delete(Path.Combine(data, "tovanta.log"));
        using var app = new AppProcess(display, data, ["--exit-after", "1.5"], command);
        app.WaitFor(@"Quit", 30);
        app.Quit();
        // Each start writes a log of its own: read once the app has ended.
        var m = Regex.Match(File.Exists(app.LogPath) ? File.ReadAllText(app.LogPath) : "", @"First frame drawn, (\d+) ms");
        if (!m.Success) throw new InvalidOperationException("the app drew no first frame");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static double StartMinimal(string display)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(DesktopBenchmarks).Assembly.Location);
        psi.ArgumentList.Add("--minimal-window");
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = Regex.Match(output, @"first frame ([\d.]+)");
        if (!m.Success) throw new InvalidOperationException("the minimal window drew nothing: " + output);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    // ---- game-cpu ----

    private static async Task GameCpu(Results results)
    {
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, AdFill = AdFill.None });
        using var screen = new PrivateScreen();
        var page = server.BaseUrl + "/games/star-barrage";
        var apps = new List<double>();
        var own = new List<double>();
        var data = Rig.TempDir("game");
        try
        {
            for (int i = 0; i < 5; i++)
            {
                using (var app = new AppProcess(screen.Display, Path.Combine(data, "run" + i), "--catalogue", server.BaseUrl + "/gamesdata.php", "--play", "TV112"))
                {
                    if (app.WaitFor("Game page says: ua=", 60, app.Count("Game page says: ua=")) is null) throw new InvalidOperationException("the game did not open");
                    Thread.Sleep(3000);
                    apps.Add(Rig.Cores(app.Pid, 5));
                }
                own.Add(ChromiumAlone(screen.Display, page));
            }
        }
        finally { Rig.Remove(data); }
        var ratios = apps.Zip(own, (a, c) => a / c).ToList();
        Console.WriteLine($"game-cpu: app + its browser {Rig.F(Rig.Median(apps))} cores, Chromium's own window {Rig.F(Rig.Median(own))} cores (medians)");
        Rig.Figure(results, "game-cpu", ratios, Rig.Median(ratios), "1.3", "x",
            $"Star Barrage's animated title, 5 s each; app + browser {Rig.F(Rig.Median(apps))} cores, Chromium alone {Rig.F(Rig.Median(own))} cores");
    }

    internal static double ChromiumAlone(string display, string url)
    {
        var profile = Rig.TempDir("chromium");
        using var p = StartChromiumAlone(display, url, profile);
        try
        {
            Thread.Sleep(6000);
            return Rig.Cores(p.Id, 5);
        }
        finally
        {
            try { p.Kill(true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            Rig.Remove(profile);
        }
    }

    /// <summary>Chromium on its own, as a user opens a web app in it: one app window on the page, the given profile.</summary>
    internal static Process StartChromiumAlone(string display, string url, string profile)
    {
        var psi = new ProcessStartInfo("chromium") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The switches the app gives its own browser, less headless mode: a window of its own instead.
        var args = new List<string> { "--no-first-run", "--no-default-browser-check", "--disable-extensions", "--disable-sync",
            "--disable-background-networking", "--disable-component-update", "--disable-gpu", "--password-store=basic",
            "--user-data-dir=" + profile, "--window-size=540,874", "--window-position=0,0", "--app=" + url };
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    // ---- pages of our own, in a copy of the demo content ----

    // Star Barrage's slot: ten seconds of a picture that changes on every animation frame, then still.
    private const string FramesPage = """
        <!doctype html><html><head><meta charset="utf-8"><title>frames</title>
        <style>html,body{margin:0;height:100%;overflow:hidden;background:#000}canvas{display:block;width:100%;height:100%}</style></head>
        <body><canvas id="c"></canvas><script>
        const c = document.getElementById('c'), g = c.getContext('2d');
        function fit() { c.width = innerWidth; c.height = innerHeight; } fit(); addEventListener('resize', fit);
        function say(m) { try { window.tovanta.postMessage(m); } catch (e) { } }
        let n = 0, start = 0;
        function frame(t) {
          if (!start) { start = t; say('frames-start'); }
          if (t - start < 10000) {
            n++;
            g.fillStyle = 'hsl(' + (n * 7 % 360) + ',60%,35%)'; g.fillRect(0, 0, c.width, c.height);
            g.fillStyle = '#fff'; g.font = '48px sans-serif'; g.fillText(String(n), 24, 72);
            requestAnimationFrame(frame);
          } else say('raf=' + n + ' ms=' + (t - start).toFixed(0));
        }
        setTimeout(() => requestAnimationFrame(frame), 1500);
        </script></body></html>
        """;

    // Ninja Sprint's slot: always moving, and telling when each key and press reached its handler.
    private const string InputPage = """
        <!doctype html><html><head><meta charset="utf-8"><title>input</title>
        <style>html,body{margin:0;height:100%;overflow:hidden;background:#000}canvas{display:block;width:100%;height:100%}</style></head>
        <body><canvas id="c"></canvas><script>
        const c = document.getElementById('c'), g = c.getContext('2d');
        function fit() { c.width = innerWidth; c.height = innerHeight; } fit(); addEventListener('resize', fit);
        function say(m) { try { window.tovanta.postMessage(m); } catch (e) { } }
        const now = () => (performance.timeOrigin + performance.now()).toFixed(3);
        let n = 0;
        function frame() { n++; g.fillStyle = 'hsl(' + (n * 3 % 360) + ',50%,30%)'; g.fillRect(0, 0, c.width, c.height); requestAnimationFrame(frame); }
        requestAnimationFrame(frame);
        addEventListener('keydown', e => say('key=' + now() + ' wall=' + Date.now()));
        addEventListener('pointerdown', e => say('down=' + now() + ' wall=' + Date.now()));
        say('input-ready');
        </script></body></html>
        """;

    internal static string BenchContent()
    {
        var dir = Rig.TempDir("content");
        var src = Path.Combine(AppContext.BaseDirectory, "content");
        if (!Directory.Exists(src)) src = Path.Combine(Rig.Repo, "src", "Tovanta.Server", "content");
        foreach (var f in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.WriteAllText(Path.Combine(dir, "games", "star-barrage", "index.html"), FramesPage);
        File.WriteAllText(Path.Combine(dir, "games", "ninja-sprint", "index.html"), InputPage);
        return dir;
    }

    // ---- webview-frames ----

    // As a user runs it, the page shows in its browser's own window inside ours: its frames that
    // reach the screen are counted at the X server (DAMAGE on that window) against the page's own
    // count of its animation frames. The streamed pictures the app draws itself (the screencast the
    // app falls back to) are counted as before, by the app's own tally of images drawn.
    private static async Task WebViewFrames(Results results)
    {
        var content = BenchContent();
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = content, AdFill = AdFill.None });
        using var screen = new PrivateScreen();
        var ratios = new List<double>();
        var streamed = new List<double>();
        var data = Rig.TempDir("frames");
        try
        {
            for (int i = 0; i < 6; i++)
            {
                ratios.Add(FramesInOwnWindow(screen.Display, server.BaseUrl, Path.Combine(data, "run" + i), i));
                if (i % 2 == 0) streamed.Add(FramesStreamed(screen.Display, server.BaseUrl, Path.Combine(data, "stream" + i), i));
            }
        }
        finally { Rig.Remove(data); Rig.Remove(content); }
        Console.WriteLine($"webview-frames: worst run {Rig.F(ratios.Min())}; streamed pictures (--webview screencast), worst of {streamed.Count}: {Rig.F(streamed.Min())}");
        results.Add("webview-frames (screencast)", "worst of " + streamed.Count + " runs", Rig.F(streamed.Min()) + " of the page's frames",
            $"min-max {Rig.F(streamed.Min())} - {Rig.F(streamed.Max())}; with --webview screencast: web-view images drawn by the app / the page's animation frames");
        Rig.Figure(results, "webview-frames", ratios, ratios.Min(), "0.95", "of the page's frames",
            "worst of 6 runs: the page's frames put on the screen by its window inside the app's (counted at the X server) / its animation frames over 10 s of a picture that changes every frame");
    }

    private static string? WaitForRaf(AppProcess app, int run)
    {
        var raf = app.WaitFor(@"Game page says: raf=\d+", 60);
        if (raf is null)
            throw new InvalidOperationException($"the page did not finish its frames (run {run + 1}, app {(app.HasExited ? "exited" : "running")}; log ends: " +
                string.Join(" / ", app.Lines().Where(l => l.Length > 0).TakeLast(4)) + ")");
        return raf;
    }

    private static double RafOf(string line) => double.Parse(Regex.Match(line, @"raf=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    private static double FramesInOwnWindow(string display, string baseUrl, string data, int run)
    {
        using var app = new AppProcess(display, data, "--catalogue", baseUrl + "/gamesdata.php", "--play", "TV112");
        if (app.WaitFor("Game page says: ua=", 60) is null) throw new InvalidOperationException("the game did not open");
        if (app.WaitFor("the page shows in its browser's own window", 5) is null) throw new InvalidOperationException("the page is not in a window of its own");
        var win = Rig.Window(display) ?? throw new InvalidOperationException("no window");
        // The page is still until its animation starts 1.5 s after its script ran: counting from here takes all of it.
        using var frames = PresentedFrames.OfChild(display, nuint.Parse(win.Id, CultureInfo.InvariantCulture))
            ?? throw new InvalidOperationException("the page's window is not inside the app's");
        Thread.Sleep(300);
        frames.Counting = true;
        var raf = WaitForRaf(app, run)!;
        Thread.Sleep(300);
        frames.Counting = false;
        app.Quit();
        double shown = frames.Count, drawn = RafOf(raf);
        Console.WriteLine($"  run {run + 1}: {shown} frames on the screen for {drawn} animation frames");
        return shown / drawn;
    }

    private static double FramesStreamed(string display, string baseUrl, string data, int run)
    {
        using var app = new AppProcess(display, data, "--catalogue", baseUrl + "/gamesdata.php", "--play", "TV112", "--webview", "screencast");
        var raf = WaitForRaf(app, run)!;
        Thread.Sleep(500);
        // Closing the game closes its web view, which tells what it drew.
        var win = Rig.Window(display) ?? throw new InvalidOperationException("no window");
        using (var input = new FakeInput(display)) input.Click(win.X + 48, win.Y + 43);
        var drawnLine = app.WaitFor(@"page images drawn", 10);
        app.Quit();
        if (drawnLine is null) throw new InvalidOperationException("the app did not report its web-view images");
        double drawn = double.Parse(Regex.Match(drawnLine, @"(\d+) page images drawn").Groups[1].Value, CultureInfo.InvariantCulture);
        // Beside its animation frames the page shows one still picture before they start.
        Console.WriteLine($"  streamed run {run / 2 + 1}: {drawn} images drawn for {RafOf(raf)} animation frames");
        return drawn / (RafOf(raf) + 1);
    }

    // ---- input-latency ----

    private static async Task InputLatency(Results results)
    {
        var content = BenchContent();
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = content, AdFill = AdFill.None });
        using var screen = new PrivateScreen();
        var data = Rig.TempDir("input");
        var keys = new List<double>();
        var clicks = new List<double>();
        var offsets = new List<double>();
        try
        {
            using var app = new AppProcess(screen.Display, data, "--catalogue", server.BaseUrl + "/gamesdata.php", "--play", "TV113");
            if (app.WaitFor("Game page says: input-ready", 60) is null) throw new InvalidOperationException("the input page did not open");
            Thread.Sleep(2500);
            var win = Rig.Window(screen.Display) ?? throw new InvalidOperationException("no window");
            using var input = new FakeInput(screen.Display);
            var size = Rig.Run(screen.Display, "xdotool", "getwindowgeometry", "--shell", win.Id);
            int w = int.Parse(Regex.Match(size, "WIDTH=(\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            int h = int.Parse(Regex.Match(size, "HEIGHT=(\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            input.MoveTo(win.X + w / 2, win.Y + h / 2 + 60);
            Thread.Sleep(300);
            // Alternated: a key, then a press of the button, thirty of each, each left to settle.
            for (int i = 0; i < 30; i++)
            {
                int seen = app.Count("Game page says: key=");
                double sent = input.Key("space", true);
                var line = app.WaitFor("Game page says: key=", 5, seen);
                input.Key("space", false);
                if (line is not null) keys.Add(PageTime(line, "key", offsets) - sent);
                Thread.Sleep(120);

                seen = app.Count("Game page says: down=");
                sent = input.Button(true);
                line = app.WaitFor("Game page says: down=", 5, seen);
                Thread.Sleep(30);
                input.Button(false);
                if (line is not null) clicks.Add(PageTime(line, "down", offsets) - sent);
                Thread.Sleep(120);
            }
        }
        finally { Rig.Remove(data); Rig.Remove(content); }
        if (keys.Count < 20 || clicks.Count < 20) throw new InvalidOperationException($"only {keys.Count} keys and {clicks.Count} presses reached the page");
        // The page's fine clock (its time origin plus a monotonic count) runs apart from the system's
        // by a few milliseconds; its coarse one (Date.now, whole milliseconds, the system clock)
        // does not. The mean gap between them, less the half millisecond the coarse one drops on
        // average, is taken off every time the page gave.
        double offset = offsets.Average() - 0.5;
        keys = keys.Select(k => k - offset).ToList();
        clicks = clicks.Select(c => c - offset).ToList();
        double P95(List<double> xs) => Results.Percentile(xs.OrderBy(x => x).ToList(), 0.95);
        double worst = Math.Max(P95(keys), P95(clicks));
        Console.WriteLine($"input-latency: the page's clock ran {Rig.F(offset)} ms from the system's, taken off");
        Console.WriteLine($"input-latency: key p95 {Rig.F(P95(keys))} ms, median {Rig.F(Rig.Median(keys))} ms; press p95 {Rig.F(P95(clicks))} ms, median {Rig.F(Rig.Median(clicks))} ms");
        Rig.Figure(results, "input-latency", keys.Concat(clicks).ToList(), worst, "5", "ms",
            $"p95 of X delivery to the page's handler, the worse of keys ({Rig.F(P95(keys))} ms) and presses ({Rig.F(P95(clicks))} ms), {keys.Count}+{clicks.Count} events while the page animates; the page's clock's offset from the system's ({Rig.F(offset)} ms) taken off");
    }

    /// <summary>The page's fine time in a line "NAME=T wall=W", keeping the gap to its coarse wall clock.</summary>
    private static double PageTime(string line, string name, List<double> offsets)
    {
        var m = Regex.Match(line, name + @"=([\d.]+) wall=(\d+)");
        double fine = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        offsets.Add(fine - double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        return fine;
    }

    // ---- memory-cycles ----

    private static void MemoryCycles(Results results)
    {
        using var screen = new PrivateScreen();
        var data = Rig.TempDir("memory");
        var rss = new List<double>();
        try
        {
            using var app = new AppProcess(screen.Display, data);
            if (app.WaitFor("Home icons cached", 90) is null) throw new InvalidOperationException("the home screen never settled");
            Thread.Sleep(1500);
            var win = Rig.Window(screen.Display) ?? throw new InvalidOperationException("no window");
            using var input = new FakeInput(screen.Display);
            int failures = 0;
            for (int i = 0; i < 100; i++)
            {
                if (!GameCycle(app, input, win)) failures++;
                if (i == 0 || i % 10 == 9) rss.Add(Rig.RssMb(app.Pid));
            }
            if (failures > 5) throw new InvalidOperationException($"{failures} of 100 game opens did not complete");
            double first = rss[0], last = rss[^1];
            Console.WriteLine("memory-cycles: RSS after 1, 10, 20 ... 100 opens: " + string.Join(", ", rss.Select(r => Rig.F(r))) + $" MB; {failures} opens did not complete");
            Rig.Figure(results, "memory-cycles", rss, last / first, "1.1", "x",
                $"app RSS after 100 game opens through the interstitial / after the first: {Rig.F(first)} -> {Rig.F(last)} MB");
        }
        finally { Rig.Remove(data); }
    }

    // Home: the first top card, the interstitial's close, the game, back home.
    private static bool GameCycle(AppProcess app, FakeInput input, (int X, int Y, string Id) win)
    {
        int ads = app.Count("HandleAdOpened event received"), closes = app.Count("HandleAdClosed event received");
        int games = app.Count("Game page says: ua=");
        input.Click(win.X + 270, win.Y + 300);
        var end = DateTime.UtcNow.AddSeconds(20);
        var lastTry = DateTime.MinValue;
        while (DateTime.UtcNow < end && app.Count("Game page says: ua=") == games)
        {
            // The close control may not take a click the moment the ad opens: tried again until the ad goes.
            if (app.Count("HandleAdOpened event received") > ads && app.Count("HandleAdClosed event received") == closes &&
                DateTime.UtcNow - lastTry > TimeSpan.FromMilliseconds(400))
            {
                Thread.Sleep(lastTry == DateTime.MinValue ? 150 : 0);
                input.Click(win.X + 474, win.Y + 50);
                lastTry = DateTime.UtcNow;
            }
            Thread.Sleep(15);
        }
        bool opened = app.Count("Game page says: ua=") > games;
        Thread.Sleep(150);
        // A closed web view says so: what it drew when the app drew its pictures, or that its own window went.
        const string Closed = "page images drawn|page's own window was closed";
        int closed = app.Count(Closed);
        input.Click(win.X + 48, win.Y + 43);
        app.WaitFor(Closed, 5, closed);
        Thread.Sleep(250);
        return opened;
    }
}
