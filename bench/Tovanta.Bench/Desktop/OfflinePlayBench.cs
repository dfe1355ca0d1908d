using System.Globalization;
using System.Text.RegularExpressions;
using Tovanta.Server;

namespace Tovanta.Bench.Desktop;

/// <summary>
/// A tap to the first painted frame of a game played offline from its kept copy, against the same
/// game played online through the demo server on loopback; the two alternated, under the desktop's
/// window manager. Offline the tap is the no-connection dialog's "Play offline"; online it is the
/// home tile. The page tells its first paint through the app's message bridge (offline it can reach
/// nothing else), in the wall clock's milliseconds.
/// </summary>
public static class OfflinePlayBench
{
    public const string Name = "offline-play";

    // Star Barrage's slot (ActionGame1): a page that reports when it first painted.
    private const string PaintPage = """
        <!doctype html><html><head><meta charset="utf-8"><title>paint</title><link rel="icon" href="data:,">
        <style>html,body{margin:0;height:100%;background:#1d6b46;color:#fff;font:bold 48px sans-serif}</style></head>
        <body><p style="padding:40px">First paint</p><script>
        new PerformanceObserver(function (list) {
          list.getEntries().forEach(function (e) {
            if (e.name === 'first-contentful-paint') window.tovanta.postMessage('painted ' + (performance.timeOrigin + e.startTime).toFixed(1));
          });
        }).observe({ type: 'paint', buffered: true });
        </script></body></html>
        """;

    public static async Task Run(Results results)
    {
        var content = DesktopBenchmarks.BenchContent();
        File.WriteAllText(Path.Combine(content, "games", "star-barrage", "index.html"), PaintPage);
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = content, AdFill = AdFill.None });
        using var screen = new PrivateScreen();
        var data = Rig.TempDir("offline");
        var online = new List<double>();
        var offline = new List<double>();
        try
        {
            // Played once online, long enough for its copy to be complete.
            using (var first = Online(screen.Display, data, server.BaseUrl))
            {
                first.Tap(screen.Display, "ActionGame1");
                if (first.WaitFor("Offline copy of TV112 is complete", 60) is null)
                    throw new InvalidOperationException("the game's copy never became complete: " + string.Join(" | ", first.Lines().TakeLast(5)));
                first.Quit();
            }
            for (int i = 0; i < 5; i++)
            {
                online.Add(OnlineRound(screen.Display, data, server.BaseUrl));
                offline.Add(OfflineRound(screen.Display, data));
            }
        }
        finally { Rig.Remove(data); Rig.Remove(content); }
        var ratios = offline.Zip(online, (off, on) => off / on).ToList();
        Console.WriteLine($"{Name}: offline tap to first paint {Rig.F(Rig.Median(offline))} ms, online {Rig.F(Rig.Median(online))} ms (medians)");
        Rig.Figure(results, Name, ratios, Rig.Median(ratios), "1.0", "x",
            $"\"Play offline\" to the kept page's first contentful paint {Rig.F(Rig.Median(offline))} ms, against a home tile's click to the same page's over the demo server on loopback {Rig.F(Rig.Median(online))} ms");
    }

    private static AppProcess Online(string display, string data, string baseUrl) =>
        new AppProcess(display, data, "--catalogue", baseUrl + "/gamesdata.php", "--ad-server", "http://127.0.0.1:9/",
            "--offline-complete-after", "3", "--answer-queries").Ready();

    private static double OnlineRound(string display, string data, string baseUrl)
    {
        using var app = Online(display, data, baseUrl);
        return TapToPaint(display, app, "ActionGame1");
    }

    // No server answers the catalogue or the probe: the home is the offline one, from the cache.
    private static double OfflineRound(string display, string data)
    {
        using var app = new AppProcess(display, data, "--catalogue", "http://127.0.0.1:9/gamesdata.php", "--ad-server", "http://127.0.0.1:9/", "--answer-queries")
            .Ready("Offline home: its tiles carry");
        app.Tap(display, "ActionGame1");
        if (app.Where("PlayOffline", 20) is null) throw new InvalidOperationException("the no-connection dialog offers no Play offline: " + string.Join(" | ", app.Lines().TakeLast(5)));
        Thread.Sleep(500);
        return TapToPaint(display, app, "PlayOffline");
    }

    private static double TapToPaint(string display, AppProcess app, string control)
    {
        int before = app.Count("Game page says: painted ");
        double clicked = app.Tap(display, control);
        var line = app.WaitFor("Game page says: painted ", 30, before)
            ?? throw new InvalidOperationException("the game page never painted: " + string.Join(" | ", app.Lines().TakeLast(5)));
        double painted = double.Parse(Regex.Match(line, @"painted ([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
        app.Quit();
        return painted - clicked;
    }
}
