using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tovanta.Engine.Graphics;

namespace Tovanta.EndToEnd.Tests.App;

/// <summary>The whole app as a user meets it: a real window, real clicks, real Chromium.</summary>
[Collection("desktop app")]
public sealed class DesktopAppTests
{
    private static async Task<JsonArray> Catalogue(DesktopApp app)
    {
        var line = app.Lines.First(l => l.StartsWith("Demo catalogue served at ", StringComparison.Ordinal));
        var baseUrl = line["Demo catalogue served at ".Length..].Trim();
        using var http = new HttpClient();
        return (await http.GetFromJsonAsync<JsonArray>(baseUrl + "/gamesdata.php"))!;
    }

    private static async Task<bool> Until(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end && !condition()) await Task.Delay(100);
        return condition();
    }

    private static async Task<bool> Until(Func<Task<bool>> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end && !await condition()) await Task.Delay(100);
        return await condition();
    }

    /// <summary>Screenshots until one meets the condition, or the time is up; the last one taken.</summary>
    private static async Task<DecodedImage> ShotWhere(DesktopApp app, Func<DecodedImage, bool> condition, double seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        var shot = app.Screenshot();
        while (!condition(shot) && DateTime.UtcNow < end)
        {
            await Task.Delay(150);
            shot = app.Screenshot();
        }
        return shot;
    }

    /// <summary>A screenshot once two taken in a row are the same: nothing is still arriving or moving.</summary>
    private static async Task<DecodedImage> SteadyShot(DesktopApp app, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        var last = app.Screenshot();
        while (DateTime.UtcNow < end)
        {
            await Task.Delay(200);
            var shot = app.Screenshot();
            if (shot.Width == last.Width && shot.Height == last.Height && Pixels.Difference(last, shot, 0, 0, shot.Width, shot.Height) == 0) return shot;
            last = shot;
        }
        return last;
    }

    private static async Task<Box> Control(DesktopApp app, string name, int index = 0) =>
        await app.Where(name, index) ?? throw new Xunit.Sdk.XunitException($"the app shows no {name} {index}:\n" + string.Join("\n", app.Lines.TakeLast(30)));

    [Fact]
    public async Task The_home_screen_fills_and_the_quit_dialog_saves_and_closes_the_window()
    {
        await using var app = await DesktopApp.StartAsync();
        Assert.True(await app.WaitForLine("Home icons cached", 60), string.Join("\n", app.Lines));
        var card = await Control(app, "TopGame");
        var tile = await Control(app, "ActionGame0");
        var home = await SteadyShot(app);
        Assert.Equal((540, 960), (home.Width, home.Height));
        Assert.True(home.Variety(card.X, card.Y, card.W, card.H) > 40, "the top card shows no artwork");
        Assert.True(home.Variety(tile.X, tile.Y, tile.W, tile.H) > 40, "the first row shows no icons");

        app.Key("Escape");
        // The dialog's main button, where the app drew it.
        var primary = await Control(app, "Primary");
        var dialog = await SteadyShot(app);
        Assert.True(Pixels.Difference(home, dialog, 0, 0, 540, 960) > 20, "no dialog appeared");
        app.Click(primary);
        var exited = await Task.Run(() => app.Process.WaitForExit(60_000));
        Assert.True(exited, "the window did not close");
        Assert.Equal(0, app.Process.ExitCode);
        var state = File.ReadAllText(Path.Combine(app.DataDir, "LocalData", "localdata.json"));
        Assert.Contains("\"isLoaded\":true", state);
        Assert.Contains("\"MainPanel\":true", state);
    }

    /// <summary>Taps a game; when an interstitial comes first, closes it; waits for the page to report in.</summary>
    private static async Task OpenGame(DesktopApp app, Box tile)
    {
        int before = app.Lines.Count(l => l.Contains("Game page says: ua=", StringComparison.Ordinal));
        int shown = app.Lines.Count(l => l.Contains(DesktopApp.PageWindowShown, StringComparison.Ordinal));
        int adsBefore = app.Lines.Count(l => l.Contains("HandleAdOpened event received", StringComparison.Ordinal));
        // One tap, never repeated: a second one would hide a tap the app lost.
        app.Click(tile);
        Assert.True(await Until(() => app.Lines.Count(l => l.Contains("HandleAdOpened event received", StringComparison.Ordinal)) > adsBefore
            || app.Lines.Count(l => l.Contains("Game page says: ua=", StringComparison.Ordinal)) > before, 60),
            "one tap on the game did not open it:\n" + string.Join("\n", app.Lines.TakeLast(40)));
        var end = DateTime.UtcNow.AddSeconds(60);
        bool closedAd = false;
        while (DateTime.UtcNow < end && app.Lines.Count(l => l.Contains("Game page says: ua=", StringComparison.Ordinal)) == before)
        {
            if (!closedAd && app.Lines.Count(l => l.Contains("HandleAdOpened event received", StringComparison.Ordinal)) > adsBefore)
            {
                // The interstitial covers the window with its scrim, the creative's card on it.
                var scrim = await Control(app, "Scrim");
                var ad = await ShotWhere(app, a => a.Variety(scrim.X, scrim.Y, scrim.W, scrim.H) > 40);
                Assert.True(ad.Variety(scrim.X, scrim.Y, scrim.W, scrim.H) > 40, "the interstitial shows no creative");
                // Its close control takes the click once the ad can be closed: it is tried until the ad goes.
                var close = await Control(app, "Close");
                var closing = DateTime.UtcNow.AddSeconds(60);
                while (DateTime.UtcNow < closing && await app.Where("Scrim", 0, 1) is not null)
                {
                    app.Click(close);
                    await Task.Delay(300);
                }
                closedAd = true;
            }
            await Task.Delay(100);
        }
        Assert.True(app.Lines.Count(l => l.Contains("Game page says: ua=Mozilla", StringComparison.Ordinal)) > before, string.Join("\n", app.Lines));
        // Played from here on: its window is up over the page.
        Assert.True(await Until(() => app.Lines.Count(l => l.Contains(DesktopApp.PageWindowShown, StringComparison.Ordinal)) > shown, 60), string.Join("\n", app.Lines.TakeLast(30)));
    }

    [Fact]
    public async Task A_tapped_game_runs_inside_the_window_in_its_own_orientation_and_close_brings_the_home_screen_back()
    {
        await using var app = await DesktopApp.StartUnderAsync("openbox");
        Assert.True(await app.WaitForLine("Home icons cached", 60), string.Join("\n", app.Lines));
        var home = await SteadyShot(app);
        var tops = (await Catalogue(app)).Skip(1).Where(e => (string?)e!["category"] == "TOP5").ToList();

        // The first top card fills the middle of the carousel; the second peeks in at the right edge.
        for (int index = 0; index < 2; index++)
        {
            bool portrait = (string?)tops[index]!["Orientation"] == "Portrait";
            await OpenGame(app, await Control(app, "TopGame", index));
            var header = await Control(app, "Header");
            int headerBottom = header.Y + header.H;
            var game = await ShotWhere(app, g => g.Width == (portrait ? 540 : 960) && g.Variety(0, headerBottom + 10, g.Width, g.Height - headerBottom - 20) > 3);
            var (w, h) = (game.Width, game.Height);
            Assert.Equal(portrait ? (540, 960) : (960, 540), (w, h));
            Assert.True(game.Variety(0, headerBottom + 10, w, h - headerBottom - 20) > 3, "the game area is blank");

            // The game answers the pointer and the keyboard: its picture changes while we play.
            app.Click(w / 2, h / 2);
            app.Key("space");
            var later = await ShotWhere(app, l => Pixels.Difference(game, l, 0, headerBottom, w, h - headerBottom) > 0.5);
            Assert.True(Pixels.Difference(game, later, 0, headerBottom, w, h - headerBottom) > 0.5, "the game does not move");

            // The close control is tried until it goes, as the ad's is: a click that lands while the
            // window is still taking the game's shape can miss it.
            var closing = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < closing && await app.Where("MainPanelClose", 0, 1) is { } closeBox)
            {
                app.Click(closeBox);
                await Task.Delay(500);
            }
            // The close control sits where the home's menu button comes back: a pointer left there would
            // give that button its hover outline and tooltip, which the home as first seen did not have.
            app.MovePointer(4, 130);
            // The game just played joins a "Recently played" row under the carousel, and the banner may
            // have changed; the header and the carousel above them must be as they were.
            var back = await ShotWhere(app, b => b.Width == 540 && b.Height == 960 && Pixels.Difference(home, b, 0, 0, 540, 500) < 12);
            Assert.Equal((540, 960), (back.Width, back.Height));
            Assert.True(Pixels.Difference(home, back, 0, 0, 540, 500) < 12, "the home screen did not come back as it was");
            // The list may still be easing back to the tile that opened the game; the next tap is
            // one on a still carousel.
            await SteadyShot(app);
        }
    }

    private static int GamesReported(DesktopApp app) => app.Lines.Count(l => l.Contains("Game page says: ua=Mozilla", StringComparison.Ordinal));

    [Fact]
    public async Task Keys_alone_play_games_in_a_window_the_user_resized_and_the_wheel_scrolls_from_a_gap()
    {
        await using var app = await DesktopApp.StartUnderAsync("openbox", null, "--ad-server", "http://127.0.0.1:9/");
        Assert.True(await app.WaitForLine("Home icons cached", 60), string.Join("\n", app.Lines));

        // Between the first row's first two tiles there is no tile, only the list.
        var first = await Control(app, "ActionGame0");
        var second = await Control(app, "ActionGame1");
        var gap = ((first.Right + second.X) / 2, first.Centre.Y);
        var id = app.WindowId();
        var header = await Control(app, "Header");
        int headerBottom = header.Y + header.H;
        var before = await SteadyShot(app);
        app.Run("xdotool", "mousemove", "--window", id, gap.Item1.ToString(CultureInfo.InvariantCulture), gap.Item2.ToString(CultureInfo.InvariantCulture));
        app.Run("xdotool", "click", "--repeat", "3", "--delay", "80", "5");
        var scrolled = await ShotWhere(app, s => Pixels.Difference(before, s, 0, headerBottom, 540, 960 - headerBottom) > 20);
        Assert.True(Pixels.Difference(before, scrolled, 0, headerBottom, 540, 960 - headerBottom) > 20, "the wheel at a gap did not scroll");
        app.Run("xdotool", "click", "--repeat", "6", "--delay", "60", "4");
        // Back at the top: the first row is where it was.
        Assert.True(await Until(async () => await app.Where("ActionGame0", 0, 2) == first, 60), "the wheel did not scroll back");

        app.Run("xdotool", "windowmove", id, "0", "0");
        app.Run("xdotool", "windowsize", id, "1280", "800");
        Assert.True(await Until(() => app.Geometry() is (_, _, 1280, 800), 60), "the window did not take the new size");
        var list = await Control(app, "GamesList");
        // The window's size is the X server's word above; the shot of it can lose a column or two
        // to its frame at the screen's edge.
        var resized = await ShotWhere(app, r => r.Variety(list.X, list.Y, list.W, list.H) > 40);
        Assert.True(resized.Variety(list.X, list.Y, list.W, list.H) > 40, "the resized window draws no home screen");

        // Tab puts the focus on the carousel, Down on the first action game (landscape), then the
        // carousel's first card (portrait) after the game closes and the focus is back on its tile.
        foreach (var keys in new[] { new[] { "Tab", "Down", "Return" }, new[] { "Up", "Return" } })
        {
            int games = GamesReported(app);
            foreach (var k in keys[..^1]) await MovesFocus(app, k);
            app.Key(keys[^1]);
            Assert.True(await Until(() => GamesReported(app) > games, 30), string.Join("\n", app.Lines));
            var bar = await Control(app, "Header");
            Assert.Equal((1280, 800), (app.Geometry().W, app.Geometry().H));
            int below = bar.Y + bar.H;
            var shot = await ShotWhere(app, g => g.Variety(0, below + 10, 1280, 800 - below - 20) > 3);
            Assert.True(shot.Variety(0, below + 10, 1280, 800 - below - 20) > 3, "the game area is blank");
            app.Key("alt+Left");
            Assert.True(await Until(() => File.ReadAllText(Path.Combine(app.DataDir, "LocalData", "localdata.json")).Contains("\"MainPanel\":true", StringComparison.Ordinal), 60));
            Assert.True(await Until(async () => await app.Where("MainPanelClose", 0, 1) is null, 60), "the game's close control stayed");
            Assert.Equal((1280, 800), (app.Geometry().W, app.Geometry().H));
        }
    }

    /// <summary>Presses a key that moves the focus and waits for the app to say it has moved.</summary>
    private static async Task MovesFocus(DesktopApp app, string key)
    {
        var before = (await app.Focus())?.Name;
        app.Key(key);
        Assert.True(await Until(async () => (await app.Focus())?.Name != before, 60), $"{key} left the focus on {before ?? "nothing"}");
    }

    [Fact]
    public async Task The_next_start_opens_the_window_at_the_size_the_user_left_it_at()
    {
        var first = await DesktopApp.StartAsync();
        var data = first.DataDir;
        try
        {
            Assert.True(await first.WaitForLine("Home icons cached", 60), string.Join("\n", first.Lines));
            // Before any resize of the user's, nothing is kept: the app's own sizes are not theirs.
            Assert.False(File.Exists(Path.Combine(data, "window.json")));
            first.Run("xdotool", "windowsize", first.WindowId(), "700", "900");
            Assert.True(await first.WaitForLine("Window resized to 700x900", 60), string.Join("\n", first.Lines));
            // Quit as a session ending would: the loop ends and saves.
            first.Run("kill", "-TERM", first.Process.Id.ToString(CultureInfo.InvariantCulture));
            Assert.True(first.Process.WaitForExit(60_000), "the app did not quit on SIGTERM");
        }
        finally { await first.DisposeAsync(); }

        var second = await DesktopApp.StartAsync(data);
        try
        {
            Assert.True(await Until(() => second.Geometry() is { W: 700, H: 900 }, 60), $"the window opened at {second.Geometry()}");
            // The size is the user's: a landscape game does not turn the window.
            Assert.True(await second.WaitForLine("Home icons cached", 60), string.Join("\n", second.Lines));
            var tops = (await Catalogue(second)).Skip(1).Where(e => (string?)e!["category"] == "TOP5").ToList();
            int landscape = tops.FindIndex(e => (string?)e!["Orientation"] != "Portrait");
            Assert.True(landscape is 0 or 1, "the demo's first two top games are both portrait");
            await OpenGame(second, await Control(second, "TopGame", landscape));
            // The game's screen has taken its place in the window, and a frame has been laid out since.
            Assert.True(await second.WaitForLine("the page shows in its browser's own window", 60), string.Join("\n", second.Lines));
            await Control(second, "Header");
            Assert.Equal((700, 900), (second.Geometry().W, second.Geometry().H));
        }
        finally { await second.DisposeAsync(); }
    }

    /// <summary>Another start of the app on the same data folder and display, as a desktop shortcut makes one.</summary>
    private static (int Code, string Out) StartAgain(DesktopApp app, params string[] args) =>
        Settings.DataFolderTests.RunAppOn(app.Display, ["--data", app.DataDir, .. args]);

    [Fact]
    public async Task Links_are_handed_to_the_running_app_and_one_not_well_formed_changes_nothing()
    {
        await using var app = await DesktopApp.StartAsync(null, "--ad-server", "http://127.0.0.1:9/");
        Assert.True(await app.WaitForLine("Home icons cached", 60), string.Join("\n", app.Lines));
        var state = Path.Combine(app.DataDir, "LocalData", "localdata.json");
        var before = File.ReadAllText(state);
        foreach (var bad in new[] { "tovanta://play/../../etc", "tovanta://rm/-rf", "tovanta://search/%0Aquit", "tovanta://play/" + new string('x', 10_000) })
        {
            var (code, output) = StartAgain(app, bad);
            Assert.True(code == 2, $"status {code} for {bad[..Math.Min(40, bad.Length)]}: {output}");
            Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("tovanta: refused the link ", StringComparison.Ordinal));
        }
        Assert.DoesNotContain(app.Lines, l => l.Contains("Another start asks", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllText(state));

        var (ok, said) = StartAgain(app, "tovanta://search/Star%20C");
        Assert.True(ok == 0, $"status {ok}: {said}");
        Assert.Contains("it opens the search for \u201cStar C\u201d", said);
        Assert.True(await app.WaitForLine("Opening the search for \u201cStar C\u201d as asked by another start", 60), string.Join("\n", app.Lines));
        Assert.NotNull(await app.Where("SearchResults", 0, 60));
    }

    [Fact]
    public async Task A_second_start_on_the_same_data_folder_hands_its_game_to_the_running_app_and_ends()
    {
        await using var app = await DesktopApp.StartUnderAsync("openbox");
        Assert.True(await app.WaitForLine("Home icons cached", 60), string.Join("\n", app.Lines));
        int windows = app.Run("xdotool", "search", "--name", "^Tovanta$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

        var (code, output) = StartAgain(app, "--play", "TV112");
        Assert.True(code == 0, $"status {code}: {output}");
        Assert.Contains("already running", output);
        Assert.True(await app.WaitForLine("Opening TV112 as asked by another start", 60), string.Join("\n", app.Lines));
        // The running app opens it through the usual path, its interstitial included; no second window came.
        int pages = GamesReported(app);
        Assert.True(await Until(async () =>
        {
            if (await app.Where("Scrim", 0, 1) is not null && await app.Where("Close", 0, 1) is { } close) app.Click(close);
            return GamesReported(app) > pages;
        }, 30), string.Join("\n", app.Lines));
        Assert.Contains("\"GameID\":\"TV112\"", File.ReadAllText(Path.Combine(app.DataDir, "LocalData", "localdata.json")));
        Assert.Equal(windows, app.Run("xdotool", "search", "--name", "^Tovanta$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        // A plain start while a game runs only brings the window forward: the game goes on.
        (code, output) = StartAgain(app);
        Assert.True(code == 0, $"status {code}: {output}");
        Assert.True(await app.WaitForLine("Another start asks: show", 60), string.Join("\n", app.Lines));
        Assert.NotNull(await app.Where("MainPanelClose", 0, 60));
        // A scripted run beside it runs on its own and keeps its own log: the running app's log is
        // neither moved aside nor cut short.
        var log = Path.Combine(app.DataDir, "tovanta.log");
        long logged = new FileInfo(log).Length;
        (code, output) = StartAgain(app, "--headless", "--exit-after", "1");
        Assert.True(code == 0, $"status {code}: {output}");
        Assert.False(File.Exists(log + ".1"), "the running app's log was moved aside");
        Assert.True(new FileInfo(log).Length >= logged, "the running app's log was cut short");
        Assert.Contains("Tovanta starting", File.ReadAllText(log));
        Assert.Contains("Tovanta starting", File.ReadAllText(Path.Combine(app.DataDir, "tovanta-scripted.log")));
        // Killed, the app leaves nothing that stops the next start from being the first.
        app.Process.Kill(entireProcessTree: true);
        await app.Process.WaitForExitAsync();
        (code, output) = StartAgain(app, "--exit-after", "2");
        Assert.True(code == 0, $"status {code}: {output}");
        Assert.DoesNotContain("already running", output);
    }

    [Fact]
    public async Task A_game_waits_while_the_window_is_off_the_screen_and_goes_on_when_it_is_back()
    {
        // Minimised and restored by a window manager, as a desktop takes a window off the screen.
        await using var app = await DesktopApp.StartUnderAsync("openbox");
        Assert.True(await app.WaitForLine("Home icons cached", 60), string.Join("\n", app.Lines));
        await OpenGame(app, await Control(app, "TopGame", 0));
        var id = app.WindowId();
        app.Run("xdotool", "windowminimize", id);
        Assert.True(await app.WaitForLine("the page is paused while nobody can see it", 60), string.Join("\n", app.Lines));
        app.Run("xdotool", "windowactivate", "--sync", id);
        Assert.True(await app.WaitForLine("the page goes on", 60), string.Join("\n", app.Lines));
        // The game answers again: its picture changes as it is played.
        var header = await Control(app, "Header");
        int top = header.Y + header.H;
        var before = await ShotWhere(app, s => s.Variety(0, top + 10, s.Width, s.Height - top - 20) > 3);
        app.Click(before.Width / 2, before.Height / 2);
        app.Key("space");
        var later = await ShotWhere(app, l => Pixels.Difference(before, l, 0, top, l.Width, l.Height - top) > 0.5);
        Assert.True(Pixels.Difference(before, later, 0, top, later.Width, later.Height - top) > 0.5, "the game does not move after the window came back");
    }

    [Fact]
    public async Task Minimised_by_a_window_manager_the_app_still_quits_when_asked_from_outside()
    {
        await using var app = await DesktopApp.StartAsync();
        Assert.True(await app.WaitForLine("Home icons cached", 60), string.Join("\n", app.Lines));
        var psi = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = app.Display;
        using var wm = Process.Start(psi)!;
        try
        {
            string State() => app.Run("xprop", "-id", app.WindowId(), "WM_STATE");
            Assert.True(await Until(() => State().Contains("Normal", StringComparison.Ordinal), 60), "the window manager did not take the window: " + State());
            app.Run("xdotool", "windowminimize", app.WindowId());
            Assert.True(await Until(() => State().Contains("Iconic", StringComparison.Ordinal), 60), "the window was not minimised: " + State());
            // An answer from the minimised app: its loop has gone round since the window went.
            await app.Focus();
            // As a session that ends asks: the app quits through its loop, saving, though nobody sees it.
            app.Run("kill", "-TERM", app.Process.Id.ToString(CultureInfo.InvariantCulture));
            Assert.True(app.Process.WaitForExit(60_000), "the minimised app did not quit on SIGTERM");
            Assert.Contains(app.Lines, l => l.EndsWith("Quit", StringComparison.Ordinal));
        }
        finally { wm.Kill(); }
    }

    [Fact]
    public async Task The_window_shows_its_first_frame_before_the_demo_server_and_the_browser_start()
    {
        var app = await DesktopApp.StartAsync();
        try
        {
            Assert.True(await app.WaitForLine("browser started", 60), string.Join("\n", app.Lines));
            var lines = app.Lines.ToList();
            int At(string text) => lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
            int frame = At("First frame drawn"), served = At("Demo catalogue served at"), browser = At("browser started");
            Assert.True(frame >= 0 && frame < served && frame < browser, string.Join("\n", lines));
            // The server started late still answers: the home screen fills from it.
            Assert.True(await app.WaitForLine("Home icons cached", 60), string.Join("\n", app.Lines));

            // Its push token is the user's alone: in a private file the server takes it from, never in the log.
            var tokenFile = Path.Combine(app.DataDir, "demo-push-token");
            var token = File.ReadAllText(tokenFile).Trim();
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
            Assert.DoesNotContain(app.Lines, l => l.Contains(token, StringComparison.Ordinal));
            Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(app.DataDir, "tovanta.log")));
            var baseUrl = lines[served]["Demo catalogue served at ".Length..].Trim();
            using var http = new HttpClient();
            async Task<HttpStatusCode> Send(string bearer)
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/push/send") { Content = new StringContent("{\"data\":{}}") };
                req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
                using var res = await http.SendAsync(req);
                return res.StatusCode;
            }
            Assert.Equal(HttpStatusCode.OK, await Send(token));
            Assert.Equal(HttpStatusCode.Unauthorized, await Send(new string('0', token.Length)));
        }
        finally { await app.DisposeAsync(); }
    }

    [Fact]
    public async Task The_window_learns_from_its_first_frame_whether_it_keeps_the_last_one()
    {
        var app = await DesktopApp.StartAsync();
        try
        {
            Assert.True(await app.WaitForLine("its last frame between swaps", 30), string.Join("\n", app.Lines));
            var lines = app.Lines.ToList();
            int frame = lines.FindIndex(l => l.Contains("First frame drawn", StringComparison.Ordinal));
            int seen = lines.FindIndex(l => l.Contains("its last frame between swaps", StringComparison.Ordinal));
            // Nothing drawn to find out comes before the splash: the splash's own frame tells.
            Assert.True(frame >= 0 && seen > frame, string.Join("\n", lines));
            // Mesa's software renderer under X copies its back buffer to the window.
            Assert.Contains("The window keeps its last frame", lines[seen]);

            // The window carries the app's icon, for a taskbar or window switcher: each size a square
            // of ARGB words, its corners clear, the T's bar white, the tile around it coloured.
            int[] icon = [];
            Assert.True(await Until(() =>
            {
                var text = app.Run("xprop", "-id", app.WindowId(), "-notype", "32c", "_NET_WM_ICON");
                int eq = text.IndexOf('=');
                icon = eq < 0 ? [] : text[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                    .Select(v => unchecked((int)uint.Parse(v, CultureInfo.InvariantCulture))).ToArray();
                return icon.Length > 0;
            }, 60), "the window has no icon");
            var sizes = new List<int>();
            for (int at = 0; at + 1 < icon.Length; at += 2 + icon[at] * icon[at + 1])
            {
                int w = icon[at], h = icon[at + 1];
                Assert.Equal(w, h);
                sizes.Add(w);
                uint Px(int x, int y) => unchecked((uint)icon[at + 2 + y * w + x]);
                Assert.Equal(0u, Px(0, 0) >> 24);
                Assert.Equal(0xFFFFFFFFu, Px(w / 2, w * 3 / 10));
                var tile = Px(w / 5, w * 4 / 5);
                Assert.Equal(0xFFu, tile >> 24);
                Assert.NotEqual(0xFFFFFFFFu, tile);
            }
            Assert.Equal(new[] { 32, 64, 128 }, sizes);
        }
        finally { await app.DisposeAsync(); }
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
