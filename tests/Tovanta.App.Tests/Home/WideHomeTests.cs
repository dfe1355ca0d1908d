using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;
using Tovanta.Server;

namespace Tovanta.App.Tests.Home;

public class WideHomeTests
{
    private static SceneObject? Focused(AppHarness app) => app.Engine.Ui.Focus.Current;

    [Fact]
    public async Task A_wide_window_takes_the_home_in_columns_across_its_width_and_the_arrows_go_where_things_are_seen()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        app.Backend.ResizeByUser(1920, 1040);
        app.Frames(10);
        var gd = app.GameData;
        var tiles = gd.actionButtons.Concat(gd.adventureButtons).Concat(gd.arcadeButtons).Concat(gd.puzzleButtons).Concat(gd.sportsButtons)
            .Select(b => b.Owner.Transform.WorldRect).ToList();
        var card = gd.topCategoryContent!.Children[0].Transform.WorldRect;
        float left = MathF.Min(card.X, tiles.Min(r => r.X)), right = MathF.Max(card.Right, tiles.Max(r => r.Right));
        Assert.True(right - left > 0.6f * 1920 && left <= 0.2f * 1920 && right >= 0.8f * 1920, $"the home spans {left}..{right} of 1920");
        // Every tile is in the window, none over another.
        Assert.All(tiles, r => Assert.True(r.X >= 0 && r.Right <= 1920 && r.Y >= 0, r.ToString()));
        for (int i = 0; i < tiles.Count; i++)
            for (int j = i + 1; j < tiles.Count; j++) Assert.False(tiles[i].Overlaps(tiles[j]), $"tiles {i} and {j} overlap");

        // The first row stands beside the carousel, not under it: Right goes to it, Down does not.
        app.PressKey(Key.Tab);
        var start = Focused(app);
        Assert.NotNull(start);
        Assert.True(gd.actionButtons[0].Owner.Transform.WorldRect.X > card.Right);
        app.PressKey(Key.Down);
        Assert.NotSame(gd.actionButtons[0].Owner, Focused(app));

        // Back to a portrait window: one column, and Down from the carousel is the first row again.
        app.Backend.ResizeByUser(540, 960);
        app.Frames(10);
        app.Engine.Ui.Focus.Set(start);
        app.PressKey(Key.Down);
        Assert.Same(gd.actionButtons[0].Owner, Focused(app));
    }

    [Fact]
    public async Task A_category_the_catalogue_has_no_games_for_shows_no_row()
    {
        var content = CatalogueTests.EditedContent(a =>
        {
            foreach (var e in a.Where(e => (string?)e?["category"] == "ARCADE").ToList()) a.Remove(e);
        });
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = content });
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = server.BaseUrl });
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        app.Frames(5);
        Assert.False(app.Find("ArcadeRow")!.ActiveSelf);
        Assert.True(app.Find("ActionRow")!.ActiveSelf && app.Find("SportsRow")!.ActiveSelf);
        // The rows close up: the one after it starts where it would have.
        Assert.Equal(app.Find("AdventureRow")!.Transform.Rect.Bottom + 8, app.Find("PuzzleRow")!.Transform.Rect.Y, 0.5f);
    }

    [Theory]
    // A tile of 226 units at a scale of 0.5 is 113 px: the small icon is enough. At 2 (a tall 4K
    // window, or a large UI scale) it is 452 px: the large one is fetched instead of blowing up the small.
    [InlineData(540, 960, "/icon-256.png")]
    [InlineData(2160, 3840, "/icon-512.png")]
    public async Task Tiles_fetch_the_icon_that_is_not_drawn_larger_than_itself(int width, int height, string expected)
    {
        await using var app = await AppHarness.StartAsync();
        app.Backend.ResizeByUser(width, height);
        app.Frames(2);
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        string[] icons;
        lock (app.Requests) icons = app.Requests.Where(r => r.EndsWith(".png", StringComparison.Ordinal)).ToArray();
        var gd = app.GameData;
        // Every row tile takes the one expected; the top games' cards are large at any size and take the large one.
        foreach (var url in gd.actionGameURL.Take(4).Concat(gd.sportsGameURL.Take(4)))
            Assert.True(icons.Contains(gd.IconAddress(url, expected)), gd.IconAddress(url, expected) + " not in " + string.Join(" ", icons));
        Assert.DoesNotContain(icons, r => gd.actionGameURL.Take(4).Any(u => r.StartsWith(u, StringComparison.Ordinal)) && !r.EndsWith(expected, StringComparison.Ordinal));
        Assert.Contains(icons, r => r == gd.IconAddress(gd.topGameURL[0], "/icon-512.png"));
    }
}
