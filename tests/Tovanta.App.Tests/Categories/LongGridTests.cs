using System.Numerics;
using StbImageWriteSharp;
using Tovanta.App.Catalogue;
using Tovanta.App.Categories;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Tests.Categories;

public class LongGridTests
{
    private const int Games = 10_000;

    /// <summary>An icon whose top-left pixel names its game: (n % 256, n / 256, 7).</summary>
    private static byte[] IconOf(int n)
    {
        var rgb = new byte[2 * 2 * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = (byte)(n % 256); rgb[i + 1] = (byte)(n / 256); rgb[i + 2] = 7; }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgb, 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    private static int GameShownBy(Texture2D t) =>
        t.Width == 2 && t.Height == 2 && t.Pixels[2] == 7 ? t.Pixels[0] + t.Pixels[1] * 256 : -1;

    [Fact]
    public async Task A_ten_thousand_game_grid_taps_the_tile_drawn_under_the_pointer_wherever_it_is_scrolled()
    {
        await using var icons = new ScriptedServer();
        for (int n = 0; n < Games; n++) icons.On($"/g{n}/icon-256.png", ScriptedServer.Respond(200, "image/png", IconOf(n)));
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        var gd = app.GameData;
        var sports = gd.Groups[5];
        sports.Clear();
        for (int n = 0; n < Games; n++)
            sports.Append(new GameData.Game { category = "SPORTS", GameURL = $"{icons.BaseUrl}/g{n}", GameId = "G" + n, Orientation = "Portrait" });
        var panel = gd.AllGamesPanel[4];
        var screen = panel.GetComponent<SportsCategory>()!;
        panel.SetActive(true);
        var scroll = panel.GetComponentInChildren<ScrollRect>()!;

        int requestsBefore = 0;
        foreach (var at in new[] { 0f, 0.0004f, 0.37f, 0.5f, 0.8123f, 1f })
        {
            scroll.NormalizedPosition = new Vector2(0, at);
            app.Frame();
            var grid = screen.Grid!;
            Assert.True(app.RunUntil(() => !gd.LoadingPacman!.ActiveSelf && app.Engine.Http.InFlight == 0 && grid.Bound.End > grid.Bound.Start &&
                Enumerable.Range(grid.Bound.Start, grid.Bound.End - grid.Bound.Start).All(i => grid.TileOf(i)?.GetComponent<Image>()?.Sprite is not null)),
                "icons did not arrive at " + at);
            app.Frame();
            var view = scroll.Transform.WorldRect;

            // The icons asked for at this position are those of the rows in reach, in list order.
            var asked = icons.Paths.Skip(requestsBefore).Select(p => int.Parse(p[2..p.IndexOf('/', 1)])).ToList();
            requestsBefore = icons.Paths.Count;
            Assert.Equal(asked.Order(), asked);
            Assert.InRange(asked.Count, 1, 40);
            Assert.InRange(screen._prefabObj.Count, 8, 40);

            int checkedPoints = 0;
            for (float y = view.Y + 5; y < view.Bottom; y += 37)
                for (float x = view.X + 5; x < view.Right; x += 29)
                {
                    var p = new Vector2(x, y);
                    var drawn = app.Backend.TexturesDrawn.LastOrDefault(d => d.Where.Contains(p) && GameShownBy(d.Texture) >= 0);
                    var hit = app.Engine.Ui.HitTest(p)?.Owner.GetComponent<GameURLSpo>();
                    if (drawn.Texture is null)
                    {
                        Assert.True(hit is null, $"at {at}, {p}: nothing drawn, but {hit?._gameID} catches the tap");
                        continue;
                    }
                    Assert.Equal("G" + GameShownBy(drawn.Texture), hit?._gameID);
                    checkedPoints++;
                }
            Assert.True(checkedPoints > 20, $"at {at} only {checkedPoints} points were over an icon");
        }

        // A real tap, at the bottom of the list, opens the game drawn there.
        var area = scroll.Transform.WorldRect;
        var last = app.Backend.TexturesDrawn.Last(d => GameShownBy(d.Texture) >= 0 && area.Contains(d.Where.Center));
        app.Click(last.Where.Center);
        Assert.Equal("G" + GameShownBy(last.Texture), app.Db.GameID);
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task The_grid_scrolls_by_wheel_and_drag_from_any_point_of_it_gaps_between_tiles_included()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        var sports = app.GameData.Groups[5];
        for (int n = 0; n < 3000; n++) sports.Append(new GameData.Game { category = "SPORTS", GameURL = "http://127.0.0.1:9/g" + n, GameId = "G" + n });
        var panel = app.GameData.AllGamesPanel[4];
        panel.SetActive(true);
        app.Frames(3);
        var scroll = panel.GetComponentInChildren<ScrollRect>()!;
        var view = scroll.Transform.WorldRect;
        int gaps = 0;
        for (float y = view.Y + 10; y < view.Bottom; y += 53)
        {
            var p = new Vector2(view.X + 20, y);
            if (app.Engine.Ui.HitTest(p)?.Owner.GetComponent<GameURLSpo>() is null) gaps++;
            float before = scroll.Content!.AnchoredPosition.Y;
            app.Backend.Wheel(p, -1);
            app.Frames(2);
            Assert.True(scroll.Content.AnchoredPosition.Y == before - scroll.WheelStep, $"a wheel notch at {p} moved the grid from {before} to {scroll.Content.AnchoredPosition.Y}");
        }
        Assert.True(gaps > 2, "no point fell between tiles");

        float top = scroll.Content!.AnchoredPosition.Y;
        app.Backend.Press(new Vector2(view.X + 5, view.Center.Y));
        app.Frame();
        for (int i = 1; i <= 10; i++) { app.Backend.MovePointer(new Vector2(view.X + 5, view.Center.Y - i * 30)); app.Frame(); }
        app.Backend.Release(new Vector2(view.X + 5, view.Center.Y - 300));
        app.Frame();
        Assert.True(scroll.Content.AnchoredPosition.Y < top - 200, $"a drag from the grid's edge moved it from {top} to {scroll.Content.AnchoredPosition.Y}");
    }
}
