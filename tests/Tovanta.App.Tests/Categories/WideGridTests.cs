using System.Numerics;
using Tovanta.App.Catalogue;
using Tovanta.App.Categories;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.App.Tests.Categories;

/// <summary>The sports grid in windows of several widths: its scroll range ends where its last row does.</summary>
public class WideGridTests
{
    private sealed record Grid(AppHarness App, SportsCategory Screen, ScrollRect Scroll, Scrollbar Bar)
    {
        public VirtualGrid Virtual => Screen.Grid!;
        public RectTransform Content => Scroll.Content!;
        public float Offset => -Content.AnchoredPosition.Y;
    }

    private static async Task<Grid> Open(int games, int width, int height)
    {
        var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        var sports = app.GameData.Groups[5];
        sports.Clear();
        for (int n = 0; n < games; n++) sports.Append(new GameData.Game { category = "SPORTS", GameURL = "http://127.0.0.1:9/g" + n, GameId = "G" + n, Orientation = "Portrait" });
        app.Backend.ResizeByUser(width, height);
        app.Frames(2);
        var panel = app.GameData.AllGamesPanel[4];
        panel.SetActive(true);
        app.Frames(3);
        var scroll = panel.GetComponentInChildren<ScrollRect>()!;
        return new Grid(app, panel.GetComponent<SportsCategory>()!, scroll, scroll.VerticalScrollbar!);
    }

    /// <summary>The grid as it is now shows its end: the last game is drawn inside the view and takes the tap there.</summary>
    private static void AssertTheLastGameShows(Grid g, int games, string where)
    {
        var view = g.Scroll.Transform.WorldRect;
        var last = g.Virtual.TileOf(games - 1);
        Assert.True(last is not null, $"{where}: at the end the last game has no tile");
        var r = last!.Transform.WorldRect;
        Assert.True(r.Y >= view.Y - 0.5f && r.Bottom <= view.Bottom + 0.5f, $"{where}: the last game is drawn at {r}, outside the view {view}");
        // Below the last row there is at most the one band of 360 the height formula adds.
        float below = (view.Bottom - r.Bottom) / g.Content.WorldScale;
        Assert.True(g.Scroll.Range.Y == 0 || below <= 360 + 60 + 0.5f, $"{where}: {below} layout units of blank below the last row at the end");
        // The list ends above the strip the banner ad takes: no game is left under the ad.
        var screen = g.Scroll.Owner.Parent!.Transform.WorldRect;
        float clear = (screen.Bottom - r.Bottom) / g.Content.WorldScale;
        Assert.True(clear >= Tovanta.App.Scenes.AppScene.BannerSpace - 0.5f, $"{where}: the last row ends {clear} layout units above the window's bottom, under the banner's strip");
        var hit = g.App.Engine.Ui.HitTest(r.Center)?.Owner.GetComponent<GameURLSpo>();
        Assert.Equal("G" + (games - 1), hit?._gameID);
        Assert.Equal(g.Scroll.NormalizedPosition.Y, g.Bar.Value, 3);
    }

    [Theory]
    [InlineData(540, 960, 47)]
    [InlineData(540, 960, 48)]
    [InlineData(1280, 800, 47)]
    [InlineData(1920, 1080, 47)]
    [InlineData(1920, 1080, 52)]
    [InlineData(2560, 1080, 200)]
    [InlineData(3000, 900, 5)]
    public async Task The_height_counts_the_rows_of_the_columns_the_width_gives(int width, int height, int games)
    {
        var g = await Open(games, width, height);
        await using var app = g.App;
        int cols = g.Virtual.Columns;
        Assert.True(width <= 540 ? cols == 4 : cols > 4, $"{cols} columns at {width}");
        Assert.Equal(360f * (1 + games / cols), g.Content.Rect.Height, 1);
        g.Scroll.NormalizedPosition = new Vector2(0, 1);
        app.Frames(2);
        AssertTheLastGameShows(g, games, $"{width}x{height}, {games} games");
        Assert.Empty(app.Engine.Exceptions);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public async Task A_resize_while_scrolled_keeps_the_games_in_view_and_the_range_and_bar_follow_the_columns(float at)
    {
        const int games = 300;
        var g = await Open(games, 540, 960);
        await using var app = g.App;
        g.Scroll.NormalizedPosition = new Vector2(0, at);
        app.Frames(2);
        foreach (var (w, h) in new[] { (1920, 1080), (540, 960), (1280, 800), (2560, 1080), (1920, 1080), (540, 960) })
        {
            // The first game whose row starts in the view stays in view as the columns change.
            var view = g.Scroll.Transform.WorldRect;
            int top = Enumerable.Range(0, games).First(i => g.Virtual.TileOf(i) is { } t && t.Transform.WorldRect.Y >= view.Y - 0.5f);
            app.Backend.ResizeByUser(w, h);
            app.Frames(2);
            int cols = g.Virtual.Columns;
            Assert.Equal(360f * (1 + games / cols), g.Content.Rect.Height, 1);
            view = g.Scroll.Transform.WorldRect;
            var tile = g.Virtual.TileOf(top);
            Assert.True(tile is not null && view.Contains(tile.Transform.WorldRect.Center), $"{w}x{h}: game {top}, at the top before, left the view");
            Assert.Equal("G" + top, app.Engine.Ui.HitTest(tile!.Transform.WorldRect.Center)?.Owner.GetComponent<GameURLSpo>()?._gameID);
            // Never past the end: the list ends where the new range does, and the bar says where it is.
            Assert.InRange(g.Offset, 0, g.Scroll.Range.Y + 0.01f);
            Assert.Equal(g.Scroll.NormalizedPosition.Y, g.Bar.Value, 3);
        }
        Assert.Empty(app.Engine.Exceptions);
    }
}
