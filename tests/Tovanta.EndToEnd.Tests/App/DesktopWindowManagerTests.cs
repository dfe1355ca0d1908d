using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tovanta.TestSupport;

namespace Tovanta.EndToEnd.Tests.App;

/// <summary>
/// The app on a desktop as users run it: under a window manager, with a game's saved data expected
/// back tomorrow. What is checked is what the X server and the files show from outside.
/// </summary>
[Collection("desktop app")]
public sealed class DesktopWindowManagerTests
{
    private const string InOwnWindow = "the page shows in its browser's own window, inside the app's";

    private static async Task<bool> Until(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end && !condition()) await Task.Delay(100);
        return condition();
    }

    private static long Id(string hexOrDecimal) => hexOrDecimal.StartsWith("0x", StringComparison.Ordinal)
        ? long.Parse(hexOrDecimal[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture)
        : long.Parse(hexOrDecimal, CultureInfo.InvariantCulture);

    /// <summary>Every viewable Chromium window: whether the app's window is among its ancestors, and whether a window manager lists it as a client.</summary>
    private static List<(long Id, bool Inside, bool Client)> ChromiumWindows(DesktopApp app)
    {
        long appWindow = Id(app.WindowId());
        var clients = Regex.Matches(app.Run("xprop", "-root", "_NET_CLIENT_LIST"), "0x[0-9a-f]+").Select(m => Id(m.Value)).ToHashSet();
        var found = new List<(long, bool, bool)>();
        foreach (var line in app.Run("xdotool", "search", "--onlyvisible", "--class", "Chromium").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            long w = Id(line.Trim());
            bool inside = false;
            for (long at = w, depth = 0; depth < 16; depth++)
            {
                var parent = Regex.Match(app.Run("xwininfo", "-children", "-id", at.ToString(CultureInfo.InvariantCulture)), @"Parent window id: (0x[0-9a-f]+)");
                if (!parent.Success) break;
                at = Id(parent.Groups[1].Value);
                if (at == appWindow) { inside = true; break; }
            }
            found.Add((w, inside, clients.Contains(w)));
        }
        return found;
    }

    private static string Describe(IEnumerable<(long Id, bool Inside, bool Client)> windows) =>
        string.Join("; ", windows.Select(w => $"0x{w.Id:x} {(w.Inside ? "inside" : "outside")} the app's window{(w.Client ? ", a client of the window manager" : "")}"));

    /// <summary>Looks every 100 ms, for as long as it lives, for a Chromium window a user could see beside the app's.</summary>
    private sealed class OutsideWatch : IAsyncDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _watching;
        public List<string> Seen { get; } = new();
        public int Looks { get; private set; }

        public OutsideWatch(DesktopApp app) => _watching = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested && !app.Process.HasExited)
            {
                try
                {
                    var outside = ChromiumWindows(app).Where(w => !w.Inside || w.Client).ToList();
                    if (outside.Count > 0) lock (Seen) Seen.Add(Describe(outside));
                    Looks++;
                }
                catch (InvalidOperationException) { /* the app's window is not up yet */ }
                await Task.Delay(100);
            }
        });

        public async ValueTask DisposeAsync()
        {
            _stop.Cancel();
            await _watching;
        }
    }

    [Theory]
    [InlineData("openbox")]
    [InlineData("icewm")]
    [InlineData("xfwm4")]
    [InlineData(null)]
    public async Task Under_any_window_manager_the_game_shows_inside_the_app_no_browser_window_shows_beside_it_and_Alt_F4_quits(string? manager)
    {
        await using var app = await DesktopApp.StartUnderAsync(manager, null, "--ad-server", "http://127.0.0.1:9/");
        var watch = new OutsideWatch(app);
        Assert.True(await app.WaitForLine("Home icons cached", 90), string.Join("\n", app.Lines));
        // The next game's browser is started ahead, its window taken into ours, hidden.
        Assert.True(await app.WaitForLine("browser started in a window", 60), string.Join("\n", app.Lines));
        var tile = await app.Where("ActionGame0") ?? throw new Xunit.Sdk.XunitException("no ActionGame0");
        app.Click(tile);
        Assert.True(await app.WaitForLine("Game page says: ua=", 60), string.Join("\n", app.Lines.TakeLast(30)));
        Assert.True(await app.WaitForLine(InOwnWindow, 30), string.Join("\n", app.Lines.TakeLast(30)));
        Assert.True(await Until(() => ChromiumWindows(app).Any(w => w.Inside && !w.Client), 60),
            "no page window shows inside the app's: " + Describe(ChromiumWindows(app)));
        // The app has put the page's window up over the page: what shows now is what the player sees.
        Assert.True(await app.WaitForLine(DesktopApp.PageWindowShown, 60), string.Join("\n", app.Lines.TakeLast(30)));
        var shown = ChromiumWindows(app);
        Assert.True(shown.All(w => w.Inside && !w.Client), Describe(shown));
        await watch.DisposeAsync();
        Assert.True(watch.Looks > 10, $"only {watch.Looks} looks");
        Assert.True(watch.Seen.Count == 0, "seen beside the app: " + string.Join(" | ", watch.Seen.Take(3)));

        // Alt+F4 with the game in front is the app's own close: it quits, and saves.
        app.Run("xdotool", "key", "alt+F4");
        Assert.True(app.Process.WaitForExit(20_000), "the app still runs after Alt+F4: " + string.Join("\n", app.Lines.TakeLast(10)));
        Assert.Equal(0, app.Process.ExitCode);
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(app.DataDir, "LocalData", "localdata.json")));
        Assert.True(state.RootElement.GetProperty("isLoaded").GetBoolean());
    }

    [Fact]
    public async Task A_games_local_storage_and_database_are_there_after_it_closes_and_after_the_app_starts_again()
    {
        await using var pages = await PageServer.StartAsync();
        // The demo catalogue, with Star Barrage's address on a page that counts its loads in both stores.
        var content = DesktopApp.DemoContentWith(pages.Url("/saves"));
        await using var server = await Tovanta.Server.ReferenceServer.StartAsync(new Tovanta.Server.ReferenceServerOptions
        {
            Port = 0, Quiet = true, ContentDir = content, AdFill = Tovanta.Server.AdFill.None,
        });
        var data = Path.Combine(Path.GetTempPath(), "tovanta-e2e", Guid.NewGuid().ToString("N"));
        string[] args = ["--catalogue", server.BaseUrl + "/gamesdata.php", "--ad-server", "http://127.0.0.1:9/"];

        var first = await DesktopApp.StartUnderAsync("openbox", data, [.. args, "--play", "TV112"]);
        try
        {
            Assert.True(await first.WaitForLine("Game page says: saves ls=0 idb=0", 60), string.Join("\n", first.Lines.TakeLast(30)));
            Assert.True(await first.WaitForLine(InOwnWindow, 30), string.Join("\n", first.Lines.TakeLast(30)));
            // Closed, then opened again from its home tile.
            first.Run("xdotool", "key", "alt+Left");
            Assert.True(await Until(() => File.ReadAllText(Path.Combine(data, "LocalData", "localdata.json")).Contains("\"MainPanel\":true", StringComparison.Ordinal), 60), "Alt+Left did not close the game");
            var tile = await first.Where("ActionGame1") ?? throw new Xunit.Sdk.XunitException("no ActionGame1");
            first.Click(tile);
            Assert.True(await first.WaitForLine("Game page says: saves ls=1 idb=1", 60), string.Join("\n", first.Lines.TakeLast(30)));
            // The app quits as a session's end asks it to, with the game open.
            first.Run("kill", "-TERM", first.Process.Id.ToString(CultureInfo.InvariantCulture));
            Assert.True(first.Process.WaitForExit(30_000), "the app did not quit on SIGTERM");
        }
        finally { await first.DisposeAsync(); }

        await using var second = await DesktopApp.StartUnderAsync("openbox", data, [.. args, "--play", "TV112"]);
        Assert.True(await second.WaitForLine("Game page says: saves ls=2 idb=2", 60), string.Join("\n", second.Lines.TakeLast(30)));
        Assert.Empty(Directory.EnumerateDirectories(Path.Combine(data, "browser"), "chromium-*"));
    }
}
