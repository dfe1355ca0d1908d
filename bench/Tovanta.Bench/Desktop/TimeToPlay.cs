using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Tovanta.Server;

namespace Tovanta.Bench.Desktop;

/// <summary>
/// From a click on a home tile to the game's first painted frame, against the browser itself started
/// cold on the same page (`chromium --app=URL`, a fresh profile) to its first painted frame; the two
/// alternated, under the desktop's window manager. The page tells its first paint to a listener here.
/// </summary>
public static class TimeToPlay
{
    public const string Name = "time-to-play";

    // Star Barrage's slot: a page that reports when it first painted, in the wall clock's milliseconds.
    private const string PaintPage = """
        <!doctype html><html><head><meta charset="utf-8"><title>paint</title>
        <style>html,body{margin:0;height:100%;background:#1d6b46;color:#fff;font:bold 48px sans-serif}</style></head>
        <body><p style="padding:40px">First paint</p><script>
        new PerformanceObserver(function (list) {
          list.getEntries().forEach(function (e) {
            if (e.name !== 'first-contentful-paint') return;
            new Image().src = 'BEACON/painted?t=' + (performance.timeOrigin + e.startTime).toFixed(1) + '&r=' + Math.random();
          });
        }).observe({ type: 'paint', buffered: true });
        </script></body></html>
        """;

    public static async Task Run(Results results)
    {
        using var beacon = new Beacon();
        var content = DesktopBenchmarks.BenchContent();
        File.WriteAllText(Path.Combine(content, "games", "star-barrage", "index.html"), PaintPage.Replace("BEACON", beacon.Url, StringComparison.Ordinal));
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = content, AdFill = AdFill.None });
        using var screen = new PrivateScreen();
        var data = Rig.TempDir("play");
        var apps = new List<double>();
        var own = new List<double>();
        try
        {
            for (int i = 0; i < 5; i++)
            {
                apps.Add(AppRound(screen.Display, data, server.BaseUrl, beacon));
                own.Add(ChromiumRound(screen.Display, server.BaseUrl + "/games/star-barrage", beacon));
            }
        }
        finally { Rig.Remove(data); Rig.Remove(content); }
        var ratios = apps.Zip(own, (a, c) => a / c).ToList();
        Console.WriteLine($"{Name}: app click to first paint {Rig.F(Rig.Median(apps))} ms, chromium --app cold start to first paint {Rig.F(Rig.Median(own))} ms (medians)");
        Rig.Figure(results, Name, ratios, Rig.Median(ratios), "0.8", "x",
            $"a click on a home tile (no ad) to the game page's first contentful paint {Rig.F(Rig.Median(apps))} ms, against chromium --app=URL with a fresh profile, start to first paint {Rig.F(Rig.Median(own))} ms");
    }

    // The app started, its home up and its next browser ready, as a user finds it; then the click.
    private static double AppRound(string display, string data, string baseUrl, Beacon beacon)
    {
        using var app = new AppProcess(display, data, "--catalogue", baseUrl + "/gamesdata.php", "--ad-server", "http://127.0.0.1:9/", "--answer-queries").Ready();
        beacon.Clear();
        double clicked = app.Tap(display, "ActionGame1");
        double painted = beacon.Next(30) ?? throw new InvalidOperationException("the game page never painted: " + string.Join(" | ", app.Lines().TakeLast(5)));
        app.Quit();
        return painted - clicked;
    }

    private static double ChromiumRound(string display, string url, Beacon beacon)
    {
        var profile = Rig.TempDir("cold");
        beacon.Clear();
        double started = Rig.EpochMs();
        using var p = DesktopBenchmarks.StartChromiumAlone(display, url, profile);
        try { return (beacon.Next(30) ?? throw new InvalidOperationException("chromium's page never painted")) - started; }
        finally
        {
            try { p.Kill(true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            Rig.Remove(profile);
        }
    }

    /// <summary>A listener on loopback for the pages' reports of their first paint.</summary>
    private sealed class Beacon : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly System.Collections.Concurrent.BlockingCollection<double> _painted = new();

        public Beacon()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(Url + "/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                try { c = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                var m = Regex.Match(c.Request.Url?.Query ?? "", @"t=([\d.]+)");
                if (m.Success) _painted.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                c.Response.StatusCode = 204;
                c.Response.Close();
            }
        }

        public void Clear() { while (_painted.TryTake(out _)) { } }

        public double? Next(double seconds) => _painted.TryTake(out var t, TimeSpan.FromSeconds(seconds)) ? t : null;

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }
    }
}
