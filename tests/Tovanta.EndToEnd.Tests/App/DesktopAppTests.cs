using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Tovanta.EndToEnd.Tests.App;

/// <summary>The whole app as a user meets it: a real window, real clicks, real Chromium.</summary>
[Collection("desktop app")]
public sealed class DesktopAppTests
{
    // Window pixels of the portrait layout (canvas units halved).
    private const int HeaderBottom = 86;
    private static readonly (int X, int Y) TopCard = (270, 300);
    // The header's close button, in a window the portrait design is fitted into.
    private static (int X, int Y) CloseIn(int w, int h)
    {
        float k = MathF.Min(w / 1080f, h / 1920f);
        return ((int)(96 * k), (int)(86 * k));
    }

    private static async Task<JsonArray> Catalogue(DesktopApp app)
    {
        var line = app.Lines.First(l => l.StartsWith("Demo catalogue served at ", StringComparison.Ordinal));
        var baseUrl = line["Demo catalogue served at ".Length..].Trim();
        using var http = new HttpClient();
        return (await http.GetFromJsonAsync<JsonArray>(baseUrl + "/gamesdata.php"))!;
    }

    [Fact]
    public async Task The_home_screen_fills_and_the_quit_dialog_saves_and_closes_the_window()
    {
        await using var app = await DesktopApp.StartAsync();
        Assert.True(await app.WaitForLine("Home icons cached", 60), string.Join("\n", app.Lines));
        await Task.Delay(800);
        var home = app.Screenshot();
        Assert.Equal((540, 960), (home.Width, home.Height));
        Assert.True(home.Variety(100, 150, 340, 280) > 40, "the top card shows no artwork");
        Assert.True(home.Variety(20, 500, 500, 120) > 40, "the first row shows no icons");

        app.Key("Escape");
        await Task.Delay(700);
        var dialog = app.Screenshot();
        Assert.True(Pixels.Difference(home, dialog, 0, 0, 540, 960) > 20, "no dialog appeared");
        // The dialog's main button sits right of centre near the card's bottom.
        app.Click(372, 581);
        var exited = await Task.Run(() => app.Process.WaitForExit(15000));
        Assert.True(exited, "the window did not close");
        Assert.Equal(0, app.Process.ExitCode);
        var state = File.ReadAllText(Path.Combine(app.DataDir, "LocalData", "localdata.json"));
        Assert.Contains("\"isLoaded\":true", state);
        Assert.Contains("\"MainPanel\":true", state);
    }

    /// <summary>Taps a game; when an interstitial comes first, closes it; waits for the page to report in.</summary>
    private static async Task OpenGame(DesktopApp app, int x, int y)
    {
        int before = app.Lines.Count(l => l.Contains("Game page says: ua=", StringComparison.Ordinal));
        int adsBefore = app.Lines.Count(l => l.Contains("HandleAdOpened event received", StringComparison.Ordinal));
        app.Click(x, y);
        var end = DateTime.UtcNow.AddSeconds(30);
        bool closedAd = false;
        while (DateTime.UtcNow < end && app.Lines.Count(l => l.Contains("Game page says: ua=", StringComparison.Ordinal)) == before)
        {
            if (!closedAd && app.Lines.Count(l => l.Contains("HandleAdOpened event received", StringComparison.Ordinal)) > adsBefore)
            {
                await Task.Delay(600);
                var ad = app.Screenshot();
                Assert.True(ad.Variety(40, 100, 460, 700) > 40, "the interstitial shows no creative");
                app.Click(474, 50);
                closedAd = true;
            }
            await Task.Delay(100);
        }
        Assert.True(app.Lines.Count(l => l.Contains("Game page says: ua=Mozilla", StringComparison.Ordinal)) > before, string.Join("\n", app.Lines));
    }

    [Fact]
    public async Task A_tapped_game_runs_inside_the_window_in_its_own_orientation_and_close_brings_the_home_screen_back()
    {
        await using var app = await DesktopApp.StartAsync();
        Assert.True(await app.WaitForLine("Home icons cached", 60), string.Join("\n", app.Lines));
        await Task.Delay(1500);
        var home = app.Screenshot();
        var tops = (await Catalogue(app)).Skip(1).Where(e => (string?)e!["category"] == "TOP5").ToList();

        // The first top card fills the middle of the carousel; the second peeks in at the right edge.
        foreach (var (index, x) in new[] { (0, TopCard.X), (1, 525) })
        {
            bool portrait = (string?)tops[index]!["Orientation"] == "Portrait";
            await OpenGame(app, x, TopCard.Y);
            await Task.Delay(1500);
            var game = app.Screenshot();
            var (w, h) = (game.Width, game.Height);
            Assert.Equal(portrait ? (540, 960) : (960, 540), (w, h));
            Assert.True(game.Variety(0, HeaderBottom + 10, w, h - HeaderBottom - 20) > 3, "the game area is blank");

            // The game answers the pointer and the keyboard: its picture changes while we play.
            app.Click(w / 2, h / 2);
            app.Key("space");
            await Task.Delay(1200);
            var later = app.Screenshot();
            Assert.True(Pixels.Difference(game, later, 0, HeaderBottom, w, h - HeaderBottom) > 0.5, "the game does not move");

            var close = CloseIn(w, h);
            app.Click(close.X, close.Y);
            await Task.Delay(1500);
            var back = app.Screenshot();
            Assert.Equal((540, 960), (back.Width, back.Height));
            // The game just played joins a "Recently played" row under the carousel, and the banner may
            // have changed; the header and the carousel above them must be as they were.
            Assert.True(Pixels.Difference(home, back, 0, 0, 540, 500) < 12, "the home screen did not come back as it was");
        }
    }

    private static int GamesReported(DesktopApp app) => app.Lines.Count(l => l.Contains("Game page says: ua=Mozilla", StringComparison.Ordinal));

    private static async Task<bool> Until(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end && !condition()) await Task.Delay(100);
        return condition();
    }

    [Fact]
    public async Task Keys_alone_play_games_in_a_window_the_user_resized_and_the_wheel_scrolls_from_a_gap()
    {
        await using var app = await DesktopApp.StartAsync(null, "--ad-server", "http://127.0.0.1:9/");
        Assert.True(await app.WaitForLine("Home icons cached", 60), string.Join("\n", app.Lines));
        await Task.Delay(1000);

        // Between the first row's first two tiles there is no tile, only the list.
        var id = app.Run("xdotool", "search", "--name", "^Tovanta$").Trim().Split('\n')[0];
        var before = app.Screenshot();
        app.Run("xdotool", "mousemove", "--window", id, "141", "620");
        app.Run("xdotool", "click", "--repeat", "3", "--delay", "80", "5");
        await Task.Delay(1000);
        Assert.True(Pixels.Difference(before, app.Screenshot(), 0, HeaderBottom, 540, 960 - HeaderBottom) > 20, "the wheel at a gap did not scroll");
        app.Run("xdotool", "click", "--repeat", "6", "--delay", "60", "4");
        await Task.Delay(800);

        app.Run("xdotool", "windowmove", id, "0", "0");
        app.Run("xdotool", "windowsize", id, "1280", "800");
        Assert.True(await Until(() => app.Geometry() is (_, _, 1280, 800), 10), "the window did not take the new size");
        await Task.Delay(800);
        Assert.True(app.Screenshot().Variety(320, 100, 640, 600) > 40, "the resized window draws no home screen");

        // Tab puts the focus on the carousel, Down on the first action game (landscape), then the
        // carousel's first card (portrait) after the game closes and the focus is back on its tile.
        foreach (var keys in new[] { new[] { "Tab", "Down", "Return" }, new[] { "Up", "Return" } })
        {
            int games = GamesReported(app);
            foreach (var k in keys) { app.Key(k); await Task.Delay(300); }
            Assert.True(await Until(() => GamesReported(app) > games, 30), string.Join("\n", app.Lines));
            await Task.Delay(1000);
            Assert.Equal((1280, 800), (app.Geometry().W, app.Geometry().H));
            var shot = app.Screenshot();
            Assert.True(shot.Variety(0, 120, 1280, 600) > 3, "the game area is blank");
            app.Key("alt+Left");
            Assert.True(await Until(() => File.ReadAllText(Path.Combine(app.DataDir, "LocalData", "localdata.json")).Contains("\"MainPanel\":true", StringComparison.Ordinal), 10));
            await Task.Delay(800);
            Assert.Equal((1280, 800), (app.Geometry().W, app.Geometry().H));
        }
    }

    [Fact]
    public async Task Killing_the_app_leaves_no_browser_behind()
    {
        var app = await DesktopApp.StartAsync();
        try
        {
            Assert.True(await app.WaitForLine("browser started", 60), string.Join("\n", app.Lines));
            Assert.True(BrowsersUsing(app.DataDir) > 0);
            app.Process.Kill();
            await app.Process.WaitForExitAsync();
            var end = DateTime.UtcNow.AddSeconds(30);
            while (BrowsersUsing(app.DataDir) > 0 && DateTime.UtcNow < end) await Task.Delay(200);
            Assert.True(BrowsersUsing(app.DataDir) == 0, "still running:\n" + Listing(app.DataDir));
        }
        finally { await app.DisposeAsync(); }
    }

    private static string Listing(string dataDir)
    {
        using var p = Process.Start(new ProcessStartInfo("pgrep", $"-a -f -- {dataDir}/browser") { RedirectStandardOutput = true })!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return o;
    }

    private static int BrowsersUsing(string dataDir)
    {
        using var p = Process.Start(new ProcessStartInfo("pgrep", $"-f -c -- {dataDir}/browser") { RedirectStandardOutput = true })!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return int.TryParse(o.Trim(), out var n) ? n : 0;
    }
}

[CollectionDefinition("desktop app", DisableParallelization = true)]
public sealed class DesktopAppCollection { }
