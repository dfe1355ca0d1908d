using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tovanta.EndToEnd.Tests.App;

/// <summary>A game's page in its browser's own window, inside the app's: what the X server and the user see.</summary>
[Collection("desktop app")]
public sealed class PageWindowTests
{
    private const string InOwnWindow = "the page shows in its browser's own window";

    private static async Task<bool> Until(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end && !condition()) await Task.Delay(100);
        return condition();
    }

    private static string AppWindow(DesktopApp app) => app.WindowId();

    /// <summary>The windows inside the app's: their ids and places in it.</summary>
    private static List<(string Id, Box Place)> Inside(DesktopApp app)
    {
        var o = app.Run("xwininfo", "-children", "-id", AppWindow(app));
        return Regex.Matches(o, @"^\s+(0x[0-9a-f]+) .*\s(\d+)x(\d+)\+(-?\d+)\+(-?\d+)\s+\+-?\d+\+-?\d+$", RegexOptions.Multiline)
            .Select(m => (m.Groups[1].Value, new Box(int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value))))
            .ToList();
    }

    private static List<Box> Children(DesktopApp app) => Inside(app).Select(c => c.Place).ToList();

    private static bool Shown(DesktopApp app, string id) => app.Run("xwininfo", "-id", id).Contains("IsViewable", StringComparison.Ordinal);

    private static int Count(DesktopApp app, string text) => app.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    private static bool Running(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    private static async Task<Tovanta.Engine.Graphics.DecodedImage> ShotWhere(DesktopApp app, Func<Tovanta.Engine.Graphics.DecodedImage, bool> ok, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        var shot = app.Screenshot();
        while (!ok(shot) && DateTime.UtcNow < end) { await Task.Delay(150); shot = app.Screenshot(); }
        return shot;
    }

    [Fact]
    public async Task The_page_window_covers_the_page_follows_a_resize_takes_clicks_and_keys_leaves_the_app_its_keys_and_goes_with_the_game()
    {
        await using var app = await DesktopApp.StartUnderAsync("openbox", null, "--ad-server", "http://127.0.0.1:9/", "--play", "TV112");
        Assert.True(await app.WaitForLine("Game page says: ua=Mozilla", 60), string.Join("\n", app.Lines));
        Assert.Contains(app.Lines, l => l.Contains(InOwnWindow, StringComparison.Ordinal));
        Assert.DoesNotContain(app.Lines, l => l.Contains("HeadlessChrome", StringComparison.Ordinal));

        // Exactly over the page's rectangle, under the header.
        var page = await app.Where("Surface") ?? throw new Xunit.Sdk.XunitException("no page surface");
        Assert.True(await Until(() => Children(app).Contains(page), 60), $"page {page}, children {string.Join(", ", Children(app))}");
        var game = Inside(app).Single(c => c.Place == page).Id;
        Assert.True(Shown(app, game));
        // The browser that runs it, by its process.
        int browser = int.Parse(Regex.Match(app.Lines.First(l => l.Contains("browser started in a window", StringComparison.Ordinal)), @"pid (\d+)").Groups[1].Value);

        // A click on the title starts the game: X hands it to the page's window.
        Assert.True(await app.WaitForLine(DesktopApp.PageWindowShown, 60), string.Join("\n", app.Lines.TakeLast(30)));
        var title = await ShotWhere(app, s => s.Variety(page.X, page.Y, page.W, page.H) > 3);
        app.Click(page.X + page.W / 2, page.Y + page.H / 2);
        var playing = await ShotWhere(app, s => Pixels.Difference(title, s, page.X, page.Y, page.W, page.H) > 0.5);
        Assert.True(Pixels.Difference(title, playing, page.X, page.Y, page.W, page.H) > 0.5, "the click did not reach the game");

        // F5 is the app's even while the page has the keyboard: the game reloads to its title.
        int loads = Count(app, "Game page says: ua=");
        app.Run("xdotool", "key", "F5");
        Assert.True(await Until(() => Count(app, "Game page says: ua=") > loads, 60), "F5 did not reload the game");
        await Task.Delay(800);
        // A key goes to the page that has the keyboard: Space starts the game again.
        var again = app.Screenshot();
        app.Run("xdotool", "key", "space");
        var keyed = await ShotWhere(app, s => Pixels.Difference(again, s, page.X, page.Y, page.W, page.H) > 0.5);
        Assert.True(Pixels.Difference(again, keyed, page.X, page.Y, page.W, page.H) > 0.5, "the key did not reach the game");

        // The page's window follows the window's new size.
        var id = AppWindow(app);
        app.Run("xdotool", "windowsize", id, "800", "900");
        Assert.True(await Until(() => app.Geometry() is (_, _, 800, 900), 60), "the window did not take the new size");
        Box? resized = null;
        Assert.True(await Until(() =>
        {
            resized = app.Where("Surface", 0, 1).GetAwaiter().GetResult();
            return resized is { } r && r.W == 800 && Children(app).Contains(r);
        }, 60), $"page {resized}, children {string.Join(", ", Children(app))}");

        // Alt+Left, the app's back key, closes the game: its window and its browser go with it. (The
        // next game's browser starts then, its window hidden inside ours until a game needs it.)
        app.Run("xdotool", "key", "alt+Left");
        Assert.True(await Until(() => File.ReadAllText(Path.Combine(app.DataDir, "LocalData", "localdata.json")).Contains("\"MainPanel\":true", StringComparison.Ordinal), 60),
            "Alt+Left did not close the game");
        Assert.True(await Until(() => Inside(app).All(c => c.Id != game), 60), "the game's window is left inside the app's");
        Assert.True(await Until(() => Inside(app).All(c => !Shown(app, c.Id)), 60), "a window shows inside the app's on the home screen");
        Assert.True(await Until(() => !Running(browser), 60), "the game's browser is still running");
        // The next game's browser window takes the keyboard as it first shows; once it is hidden
        // inside ours, the keyboard is the app's again, not left to no window.
        Assert.True(await Until(() => Inside(app).Count > 0, 60), "the next game's browser window did not come inside ours");
        Assert.True(await Until(() => app.Run("xdotool", "getwindowfocus").Trim() == AppWindow(app), 60),
            "the keyboard is on " + app.Run("xdotool", "getwindowfocus").Trim() + ", not on the app's window " + AppWindow(app));
    }

    [Fact]
    public async Task A_browser_that_cannot_open_its_window_leaves_that_game_to_the_streamed_pictures_and_the_next_game_tries_again()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovanta-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A Chromium that, asked for a window the first time, exits at once; headless, and later, it runs.
        var wrapper = Path.Combine(dir, "chromium-window-once-refused");
        var refused = Path.Combine(dir, "refused");
        File.WriteAllText(wrapper, "#!/bin/sh\ncase \"$*\" in *--headless*) exec chromium \"$@\";; esac\n" +
            $"if [ ! -e '{refused}' ]; then : > '{refused}'; exit 3; fi\nexec chromium \"$@\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(wrapper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        await using var app = await DesktopApp.StartUnderAsync("openbox", Path.Combine(dir, "data"), "--chromium", wrapper, "--ad-server", "http://127.0.0.1:9/", "--play", "TV112");
        Assert.True(await app.WaitForLine("Game page says: ua=Mozilla", 60), string.Join("\n", app.Lines));
        Assert.Equal(1, Count(app, "it is shown as pictures instead"));
        Assert.Contains(app.Lines, l => l.Contains("HeadlessChrome", StringComparison.Ordinal));
        Assert.DoesNotContain(Inside(app), c => Shown(app, c.Id));
        var page = await app.Where("Surface") ?? throw new Xunit.Sdk.XunitException("no page surface");
        var shot = await ShotWhere(app, s => s.Variety(page.X, page.Y, page.W, page.H) > 3);
        Assert.True(shot.Variety(page.X, page.Y, page.W, page.H) > 3, "the streamed game is not drawn");

        // That was this game's lot only: the next one shows in a window of its own again.
        app.Run("xdotool", "key", "alt+Left");
        Assert.True(await Until(() => File.ReadAllText(Path.Combine(app.DataDir, "LocalData", "localdata.json")).Contains("\"MainPanel\":true", StringComparison.Ordinal), 60),
            "Alt+Left did not close the game");
        int opened = Count(app, "Game page says: ua=");
        app.Click(await app.Where("ActionGame1") ?? throw new Xunit.Sdk.XunitException("no ActionGame1"));
        Assert.True(await Until(() => Count(app, "Game page says: ua=") > opened, 60), string.Join("\n", app.Lines.TakeLast(20)));
        Assert.True(await app.WaitForLine(InOwnWindow, 30), string.Join("\n", app.Lines.TakeLast(20)));
        Assert.Equal(1, Count(app, "it is shown as pictures instead"));
    }

    [Fact]
    public async Task A_screenshot_on_quit_holds_the_page_its_own_window_shows()
    {
        var shot = Path.Combine(Path.GetTempPath(), "tovanta-e2e", Guid.NewGuid().ToString("N") + ".png");
        // Time enough for the page to have painted its title even when the whole suite loads the machine.
        await using var app = await DesktopApp.StartUnderAsync("openbox", null, "--ad-server", "http://127.0.0.1:9/", "--play", "TV112", "--exit-after", "20", "--screenshot", shot);
        Assert.True(await app.WaitForLine(InOwnWindow, 60), string.Join("\n", app.Lines));
        var page = await app.Where("Surface") ?? throw new Xunit.Sdk.XunitException("no page surface");
        Assert.True(await Task.Run(() => app.Process.WaitForExit(40000)), "the app did not quit by itself");
        var img = Tovanta.Engine.Graphics.ImageDecoder.TryDecode(File.ReadAllBytes(shot)) ?? throw new Xunit.Sdk.XunitException("no picture");
        // The game's title screen, drawn by the browser: words and a ship, not the app's plain backdrop.
        Assert.True(img.Variety(page.X, page.Y, page.W, page.H) > 6, "the screenshot shows no page");
    }

    [Fact]
    public async Task The_page_window_gives_way_to_the_failure_card_and_comes_back_with_the_game()
    {
        // The demo content with Star Barrage's page missing, until the test puts it back.
        var content = Path.Combine(Path.GetTempPath(), "tovanta-e2e", Guid.NewGuid().ToString("N"));
        var source = Path.Combine(DesktopApp.RepoRoot(), "src", "Tovanta.Server", "content");
        foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var index = Path.Combine(content, "games", "star-barrage", "game.json");
        File.Move(index, index + ".away");
        await using var server = await Tovanta.Server.ReferenceServer.StartAsync(new Tovanta.Server.ReferenceServerOptions
        {
            Port = 0, Quiet = true, ContentDir = content, AdFill = Tovanta.Server.AdFill.None,
        });
        await using var app = await DesktopApp.StartUnderAsync("openbox", null, "--catalogue", server.BaseUrl + "/gamesdata.php", "--play", "TV112");
        Assert.True(await app.WaitForLine("Game failed to load", 60), string.Join("\n", app.Lines));
        Assert.Contains(app.Lines, l => l.Contains(InOwnWindow, StringComparison.Ordinal));
        var card = await app.Where("FailureCard") ?? throw new Xunit.Sdk.XunitException("no failure card");
        Assert.True(await Until(() => Inside(app).Count > 0 && Inside(app).All(c => !Shown(app, c.Id)), 60), "the page's window shows over the card");
        var shot = app.Screenshot();
        Assert.True(shot.Variety(card.X, card.Y, card.W, card.H) > 6, "the card is not drawn");

        // The page is back: Retry, where the keyboard is, brings the game's window back over it.
        File.Move(index + ".away", index);
        app.Run("xdotool", "key", "Return");
        var page = await app.Where("Surface") ?? throw new Xunit.Sdk.XunitException("no page surface");
        Assert.True(await Until(() => Inside(app).Any(c => c.Place == page && Shown(app, c.Id)), 60),
            "the page's window did not come back: " + string.Join("\n", app.Lines.TakeLast(10)));
        Assert.Null(await app.Where("FailureCard", 0, 1));
    }
}
