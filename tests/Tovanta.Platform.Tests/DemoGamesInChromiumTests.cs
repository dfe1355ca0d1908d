/*
 * Reads the game list from a reference server and opens each game in its own headless Chromium
 * process. RunAsync returns the browser's log output and the final DOM, and the test searches both
 * for script errors and for a canvas. Failures from the parallel runs are gathered and asserted
 * together, and then the server's request log is compared with the page requests expected.
 */
using System.Diagnostics;
using System.Text.Json;
using Tovanta.Server;

namespace Tovanta.Platform.Tests;

/// <summary>Runs every demo game in real headless Chromium for a moment of play.</summary>
public sealed class DemoGamesInChromiumTests
{
    private const string Chromium = "/usr/bin/chromium";

    [Fact]
    public async Task Every_game_runs_without_script_errors_and_asks_the_server_for_nothing_more()
    {
        Assert.True(File.Exists(Chromium), $"{Chromium} is needed to run the demo games (apt-get install chromium)");
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Quiet = true });
        using var http = new HttpClient();
        // The first element of the list is passed over; each later one must have GameURL and
        // Orientation, or GetProperty throws.
        var games = JsonDocument.Parse(await http.GetStringAsync(server.BaseUrl + "/gamesdata.php")).RootElement
            .EnumerateArray().Skip(1)
            .Select(g => (Url: g.GetProperty("GameURL").GetString()!, Portrait: g.GetProperty("Orientation").GetString() == "Portrait"))
            // A packaged game runs from its files, as the app opens it from its data folder.
            .Select(g => g.Url.Contains("://", StringComparison.Ordinal) ? g : (Url: "file://" + Path.Combine(server.ContentDir, g.Url), g.Portrait))
            .ToList();
        // Counted after the list was fetched, so that request is not taken for one made by a game.
        var before = server.RequestLog.Count;

        // Up to six runs add to this at once, so it has to be a concurrent collection.
        var failures = new global::System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForEachAsync(games, new ParallelOptions { MaxDegreeOfParallelism = 6 }, async (game, ct) =>
        {
            var (stderr, dom) = await RunAsync(game.Url + "?autostart", game.Portrait ? "540,874" : "960,454", ct);
            // Chromium's own messages share stderr with the page's; only lines marked CONSOLE come
            // from the page.
            foreach (var line in stderr.Split('\n').Where(l => l.Contains("CONSOLE") && (l.Contains("Uncaught") || l.Contains("Error"))))
                failures.Add($"{game.Url}: {line.Trim()}");
            if (!dom.Contains("<canvas"))
                failures.Add($"{game.Url}: page did not load ({dom.Length} bytes of DOM)");
        });

        Assert.Empty(failures);
        // A game page is self-contained: one request for the page itself, nothing posted or fetched after it.
        var expected = games.Where(g => !g.Url.StartsWith("file:", StringComparison.Ordinal)).Select(g => "GET " + new Uri(g.Url).AbsolutePath).Order();
        // AbsolutePath leaves out "?autostart", and both sides are sorted because parallel runs
        // reach the server in no fixed order.
        Assert.Equal(expected, server.RequestLog.Skip(before).Order());
    }

    private static async Task<(string Stderr, string Dom)> RunAsync(string url, string size, CancellationToken ct)
    {
        // Each run needs its own profile, since a second Chromium on a profile in use would hand
        // its page to the first and exit.
        var profile = Directory.CreateTempSubdirectory("tovanta-chromium-").FullName;
        try
        {
            var start = new ProcessStartInfo(Chromium) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The virtual time budget gives the page 2.5 seconds on its own clock; then the DOM is
            // dumped and the process exits by itself.
            foreach (var a in new[]
                     {
                         "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                         "--disable-component-update", "--disable-sync", "--disable-domain-reliability", "--disable-breakpad",
                         "--enable-logging=stderr", "--v=0", $"--user-data-dir={profile}", $"--window-size={size}",
                         "--virtual-time-budget=2500", "--dump-dom", url,
                     })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Both pipes are read before the wait: if one filled up, Chromium would block on
            // writing and not exit.
            var stdout = process.StandardOutput.ReadToEndAsync(ct);
            var stderr = process.StandardError.ReadToEndAsync(ct);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(60));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Reached after 60 seconds or when ct is cancelled. Chromium runs several
                // processes, so the whole tree is ended, not just the first.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"chromium did not finish with {url}");
            }
            return (await stderr, await stdout);
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { /* chromium may still hold a lock file; the temp folder is cleaned later */ }
        }
    }
}
