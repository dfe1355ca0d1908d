using System.Text.RegularExpressions;
using Tovanta.TestSupport;

namespace Tovanta.EndToEnd.Tests.App;

/// <summary>A game's page in its own window is someone else's code: it gets no window of the browser's own, and no say over its window.</summary>
[Collection("desktop app")]
public sealed class GamePageGuardTests
{
    // Chromium's keyboard shortcuts on Linux (its help centre's list) that open, close or focus
    // something of the browser's own, less the app's own keys (F5, Ctrl+R, F11, Alt+Left, Alt+F4).
    private static readonly string[] BrowserShortcuts =
    [
        "ctrl+n", "ctrl+shift+n", "ctrl+t", "ctrl+shift+t", "ctrl+w", "ctrl+shift+w", "ctrl+F4", "ctrl+shift+q",
        "alt+f", "alt+e", "F10", "shift+F10", "shift+Escape", "ctrl+shift+Escape", "ctrl+shift+b", "ctrl+b", "ctrl+h", "ctrl+j",
        "ctrl+shift+Delete", "ctrl+shift+o", "ctrl+shift+i", "ctrl+shift+j", "ctrl+shift+c", "F12", "ctrl+shift+F12",
        "ctrl+u", "ctrl+p", "ctrl+shift+p", "ctrl+s", "ctrl+o", "ctrl+d", "ctrl+shift+d", "ctrl+f", "ctrl+g", "ctrl+shift+g",
        "ctrl+e", "ctrl+k", "ctrl+l", "alt+d", "F6", "F1", "F2", "F7", "F9", "ctrl+shift+m", "ctrl+shift+a", "alt+shift+i",
        "alt+shift+t", "alt+shift+a", "alt+shift+l", "alt+shift+s", "alt+shift+b", "alt+shift+n", "alt+Home", "alt+Right",
        "alt+shift+Left", "ctrl+shift+u", "ctrl+shift+h", "ctrl+shift+r", "ctrl+y",
    ];

    private static async Task<(DesktopApp, Func<ValueTask>)> PlayAsync(string pageUrl)
    {
        var content = DesktopApp.DemoContentWith(pageUrl);
        var server = await Tovanta.Server.ReferenceServer.StartAsync(new Tovanta.Server.ReferenceServerOptions
        {
            Port = 0, Quiet = true, ContentDir = content, AdFill = Tovanta.Server.AdFill.None,
        });
        var app = await DesktopApp.StartAsync(null, "--catalogue", server.BaseUrl + "/gamesdata.php", "--ad-server", "http://127.0.0.1:9/", "--play", "TV112");
        return (app, async () => { await app.DisposeAsync(); await server.DisposeAsync(); });
    }

    /// <summary>The viewable windows on the root: what a user sees beside the app.</summary>
    private static HashSet<string> TopLevels(DesktopApp app)
    {
        var shown = new HashSet<string>();
        foreach (Match m in Regex.Matches(app.Run("xwininfo", "-root", "-children"), @"^\s+(0x[0-9a-f]+) ", RegexOptions.Multiline))
            if (app.Run("xwininfo", "-id", m.Groups[1].Value).Contains("IsViewable", StringComparison.Ordinal)) shown.Add(m.Groups[1].Value);
        return shown;
    }

    [Fact]
    public async Task No_browser_shortcut_opens_a_window_of_the_browsers_own_beside_the_app()
    {
        await using var pages = await PageServer.StartAsync();
        var (app, cleanUp) = await PlayAsync(pages.Url("/input"));
        try
        {
            Assert.True(await app.WaitForLine("Game page says: ready /input", 60), string.Join("\n", app.Lines.TakeLast(20)));
            Assert.True(await app.WaitForLine(DesktopApp.PageWindowShown, 60), string.Join("\n", app.Lines.TakeLast(20)));
            var page = await app.Where("Surface") ?? throw new Xunit.Sdk.XunitException("no page surface");
            var before = TopLevels(app);
            var opened = new List<string>();
            int Said(string what) => app.Lines.Count(l => l.Contains("Game page says: " + what, StringComparison.Ordinal));
            foreach (var key in BrowserShortcuts)
            {
                // The page has the keyboard, as it has while a game is played.
                // A page just put on the screen can let its first click go by (Chromium's, here), so
                // it is clicked until it says it had one: what is checked below needs the page to
                // have the keyboard, not any one click to land.
                int clicks = Said("mousedown ");
                var clicked = DateTime.UtcNow.AddSeconds(60);
                while (Said("mousedown ") == clicks && DateTime.UtcNow < clicked)
                {
                    app.Click(page.X + page.W / 2, page.Y + page.H / 2);
                    var answer = DateTime.UtcNow.AddSeconds(2);
                    while (Said("mousedown ") == clicks && DateTime.UtcNow < answer) await Task.Delay(50);
                }
                Assert.True(Said("mousedown ") > clicks, $"before {key} no click reached the page:\n" + string.Join("\n", app.Lines.TakeLast(20)));
                app.Run("xdotool", "key", key);
                int xs = Said("keydown x ");
                // A window the key opened would be up by the time the next plain key reaches the page.
                app.Run("xdotool", "key", "x");
                var end = DateTime.UtcNow.AddSeconds(60);
                bool reached;
                while (!(reached = Said("keydown x ") > xs) && DateTime.UtcNow < end && !app.Process.HasExited)
                    await Task.Delay(50);
                var extra = TopLevels(app).Except(before).ToList();
                if (extra.Count > 0) opened.Add(key + " -> " + string.Join(",", extra));
                else Assert.True(reached, $"after {key} the page never said it had the x:\n" + string.Join("\n", app.Lines.TakeLast(20)));
                Assert.False(app.Process.HasExited, "the app ended after " + key);
            }
            Assert.True(opened.Count == 0, "windows beside the app: " + string.Join("; ", opened));
            // The game is still there, in its window inside the app's.
            Assert.DoesNotContain(app.Lines, l => l.Contains("the page's browser went away", StringComparison.Ordinal));
        }
        finally { await cleanUp(); }
    }

    [Fact]
    public async Task A_page_cannot_resize_or_move_its_window()
    {
        await using var pages = await PageServer.StartAsync();
        var (app, cleanUp) = await PlayAsync(pages.Url("/resize"));
        try
        {
            Assert.True(await app.WaitForLine("Game page says: resize after", 60), string.Join("\n", app.Lines.TakeLast(20)));
            var page = await app.Where("Surface") ?? throw new Xunit.Sdk.XunitException("no page surface");
            string Said(string what) => app.Lines.Last(l => l.Contains("Game page says: resize " + what, StringComparison.Ordinal)).Split(' ').Last();
            Assert.Equal(Said("before"), Said("after"));
            Assert.Equal($"{page.W}x{page.H}", Said("after"));
            Assert.DoesNotContain(app.Lines, l => l.Contains("resize threw", StringComparison.Ordinal));
        }
        finally { await cleanUp(); }
    }
}
