/*
 * Starts the whole app on a test backend and checks how the home screen and an embedded game are
 * laid out as the window changes size. Each test opens the home screen through HomeReady, often
 * opens a game by clicking a tile found with TileWith, changes the window, and then compares
 * rectangles with worked numbers. Frames must run after each click, resize or key press before
 * anything is read, because the app lays itself out and opens its web view in its frame loop.
 * Every test owns its harness and disposes it at the end.
 */
using Tovanta.App.Catalogue;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;

namespace Tovanta.App.Tests.Desktop;

public class WindowTests
{
    private static Task<AppHarness> HomeReady() => AppHarness.StartAtHomeAsync(10);

    /// <summary>
    /// Searches the action row first and then the adventure row, and takes the first tile of the
    /// given orientation. First throws if neither row has one, so the test content must hold at
    /// least one of each shape.
    /// </summary>
    private static Button TileWith(AppHarness app, string orientation) =>
        app.GameData.actionButtons.Concat(app.GameData.adventureButtons).First(b => b.Owner.GetComponent<GameURL2>()!._orientation == orientation);

    [Fact]
    public async Task A_window_the_user_resized_keeps_its_size_through_a_portrait_and_a_landscape_game()
    {
        await using var app = await HomeReady();
        app.Backend.ResizeByUser(1280, 800);
        app.Frames(3);
        // Both shapes run in the same app, one after the other, so the second pass also shows that
        // closing the first game left the window alone.
        foreach (var shape in new[] { "Portrait", "Landscape" })
        {
            app.Click(TileWith(app, shape).Owner);
            app.Frames(3);
            var web = app.Find("WebViewObject")!.GetComponent<EmbeddedWebView>()!;
            Assert.Equal((1280, 800), (app.Backend.Width, app.Backend.Height));

            // The page fills the area under the header in its own shape: a portrait game keeps a
            // phone's shape, centred; a landscape one takes the whole width.
            float header = app.GameData.marginYPos;
            Assert.Equal(new Tovanta.Engine.Graphics.RectF(0, header, 1280, 800 - header), web.AreaRect);
            var page = web.ViewRect;
            Assert.Equal(shape == "Portrait", page.Height > page.Width);
            // With a header of 72 in a window 800 high, the portrait page is 728 high, while the
            // landscape page is 1280 wide. The last argument compares to whole units.
            Assert.Equal(shape == "Portrait" ? 800 - header : 1280, shape == "Portrait" ? page.Height : page.Width, 0);
            Assert.Equal(640, page.Center.X, 0);
            // The web view takes whole pixels, so the page's fractions are cut off by the casts
            // before comparing.
            Assert.Equal(((int)page.Width, (int)page.Height), app.WebViews.Views[^1].Size);

            app.Click(app.GameData.MainPanelClose!);
            app.Frames(2);
            Assert.Null(app.Find("WebViewObject"));
            Assert.Equal((1280, 800), (app.Backend.Width, app.Backend.Height));
        }
    }

    [Fact]
    public async Task A_window_nobody_resized_still_turns_for_a_landscape_game()
    {
        await using var app = await HomeReady();
        app.Click(TileWith(app, "Landscape").Owner);
        app.Frames(3);
        // The upright 540 by 960 window swaps its sides while the game is open, and closing the
        // game swaps them back.
        Assert.Equal((960, 540), (app.Backend.Width, app.Backend.Height));
        app.Click(app.GameData.MainPanelClose!);
        app.Frames(2);
        Assert.Equal((540, 960), (app.Backend.Width, app.Backend.Height));
    }

    [Fact]
    public async Task The_header_margin_follows_the_window_height_and_moves_an_open_game()
    {
        await using var app = await HomeReady();
        app.Click(TileWith(app, "Landscape").Owner);
        app.Frames(3);
        // Taken once, before the resizes, so the margins checked below belong to the game that was
        // already open and not to a new view.
        var view = app.WebViews.Views[^1];
        // As tall as the header is drawn (172 design units at the window's scale, rounded up), and never
        // more than the usual 9% of the height: 1080 gives 97 either way, 1400 gives 126, 800 gives 72.
        foreach (var (w, h, expected) in new[] { (1920, 1080, 97f), (800, 1400, 126f), (1280, 800, 72f) })
        {
            app.Backend.ResizeByUser(w, h);
            app.Frames(3);
            Assert.Equal(expected, app.GameData.marginYPos);
            Assert.Equal((0, (int)expected, 0, 0, false), view.Margins);
            var bar = app.Get("Home").FindChild("Header")!.Transform.WorldRect;
            Assert.InRange(bar.Bottom - expected, -1f, 1f);
        }
    }

    [Fact]
    public async Task A_wide_window_shows_the_home_in_columns_of_the_designs_width_centred_and_grids_take_more_columns()
    {
        await using var app = await HomeReady();
        app.Backend.ResizeByUser(1920, 1080);
        app.Frames(3);
        var content = app.Get("GamesList").GetComponent<ScrollRect>()!.Content!;
        // The scale at this height is 1080 / 1920 = 0.5625, so a section 1080 design units wide is
        // drawn 607.5 wide and three of them, 1822.5 in all, fit in 1920.
        float k = 1080 / 1920f;
        var sections = content.Owner.Children.Where(c => c.ActiveSelf).Select(c => c.Transform.WorldRect).ToList();
        Assert.All(sections, r => Assert.Equal(1080 * k, r.Width, 1));
        Assert.Equal(3, sections.Select(r => r.X).Distinct().Count());
        Assert.Equal(960, (sections.Min(r => r.X) + sections.Max(r => r.Right)) / 2, 1);
        Assert.Equal(1920, app.GameData.GamesList!.Transform.WorldRect.Width, 1);

        app.GameData.ArcadeGameList();
        app.Frames(3);
        var grid = app.GameData.AllGamesPanel[2].FindDeep("Content")!;
        Assert.True(grid.GetComponent<VirtualGrid>()!.Columns > 4);
        // Six tiles sharing one Y need at least six columns, and their outer edges must be centred
        // on 960, half the window's width.
        var tiles = grid.Children.Take(6).Select(c => c.Transform.WorldRect).ToArray();
        Assert.All(tiles, t => Assert.Equal(tiles[0].Y, t.Y));
        Assert.Equal(960, (tiles[0].X + tiles[^1].Right) / 2, 1);
    }

    [Fact]
    public async Task F11_fills_the_screen_and_a_game_then_shows_nothing_but_itself()
    {
        await using var app = await HomeReady();
        app.Click(TileWith(app, "Landscape").Owner);
        app.Frames(3);
        var web = app.Find("WebViewObject")!.GetComponent<EmbeddedWebView>()!;
        app.PressKey(Key.F11);
        app.Frames(2);
        Assert.True(app.Backend.IsFullscreen);
        Assert.Equal(new Tovanta.Engine.Graphics.RectF(0, 0, app.Backend.Width, app.Backend.Height), web.AreaRect);
        // The key was the window's, not the game's.
        Assert.DoesNotContain(app.WebViews.Views[^1].Calls, c => c.StartsWith("Key F11", StringComparison.Ordinal));
        app.PressKey(Key.F11);
        app.Frames(2);
        Assert.False(app.Backend.IsFullscreen);
        // The same component is read again after leaving full screen, and its area must start
        // below the header once more.
        Assert.Equal(app.GameData.marginYPos, web.AreaRect.Y);
    }
}
