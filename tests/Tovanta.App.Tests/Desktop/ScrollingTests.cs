using System.Numerics;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;

namespace Tovanta.App.Tests.Desktop;

public class ScrollingTests
{
    private static Task<AppHarness> HomeReady() => AppHarness.StartAtHomeAsync();

    private static float ListY(AppHarness app) => app.Get("GamesList").GetComponent<ScrollRect>()!.Content!.AnchoredPosition.Y;

    private static Vector2 Between(RectF a, RectF b) => new((a.Right + b.X) / 2, a.Center.Y);

    [Fact]
    public async Task The_wheel_scrolls_the_list_wherever_the_pointer_is_over_it()
    {
        await using var app = await HomeReady();
        var row = app.GameData.actionButtons;
        var spots = new (string Where, Vector2 At)[]
        {
            ("a gap between two tiles", Between(row[0].Transform.WorldRect, row[1].Transform.WorldRect)),
            ("the left margin", new Vector2(4, row[0].Transform.WorldRect.Center.Y)),
            ("a row's title", app.Get("ActionRow").FindDeep("Title")!.Transform.WorldRect.Center),
            ("beside the carousel's dots", new Vector2(60, app.GameData._dotcontent!.Transform.WorldRect.Center.Y)),
        };
        foreach (var (where, at) in spots)
        {
            float before = ListY(app);
            app.Backend.Wheel(at, -1);
            app.Frames(2);
            Assert.True(ListY(app) < before, "the wheel at " + where + " did not scroll");
            app.Backend.Wheel(at, 1);
            app.Frames(2);
            Assert.Equal(before, ListY(app));
        }
    }

    [Fact]
    public async Task A_drag_from_a_gap_scrolls_the_list()
    {
        await using var app = await HomeReady();
        var row = app.GameData.actionButtons;
        var at = Between(row[1].Transform.WorldRect, row[2].Transform.WorldRect);
        float before = ListY(app);
        app.Backend.Press(at);
        app.Frame();
        for (int i = 1; i <= 6; i++) { app.Backend.MovePointer(at - new Vector2(0, 30 * i)); app.Frame(); }
        app.Backend.Release(at - new Vector2(0, 180));
        app.Frame();
        Assert.True(ListY(app) < before - 100, $"the list moved from {before} to {ListY(app)}");
    }

    [Fact]
    public async Task Dragging_the_list_bar_scrolls_the_list_and_the_handle_stays_under_the_pointer()
    {
        await using var app = await HomeReady();
        var strip = app.Get("GamesList").FindDeep("Scrollbar")!.Transform.WorldRect;
        // Grab near the strip's left edge: the handle is drawn thin at the right, the strip is wider.
        var at = new Vector2(strip.X + 3, strip.Y + 20);
        float before = ListY(app);
        app.Backend.Press(at);
        app.Frame();
        for (int i = 1; i <= 6; i++) { app.Backend.MovePointer(at + new Vector2(0, 40 * i)); app.Frame(); }
        float moved = ListY(app);
        app.Backend.Release(at + new Vector2(0, 240));
        app.Frame();
        Assert.True(moved < before - 100, $"the list moved from {before} to {moved}");

        // Taking hold of the handle again where it now is and letting go does not move the list.
        var bar = app.Get("GamesList").FindDeep("Scrollbar")!.GetComponent<Scrollbar>()!;
        float handleTop = strip.Y + strip.Height * (1 - bar.Size) * bar.Value;
        var grab = new Vector2(strip.X + 3, handleTop + 2);
        float settled = ListY(app);
        app.Backend.Press(grab);
        app.Frame();
        app.Backend.MovePointer(grab + new Vector2(0, 1));
        app.Frame();
        app.Backend.MovePointer(grab);
        app.Frame();
        app.Backend.Release(grab);
        app.Frame();
        Assert.InRange(ListY(app), settled - 2, settled + 2);
    }

    [Fact]
    public async Task Over_the_carousel_the_plain_wheel_scrolls_the_list_and_a_sideways_one_pages_the_carousel()
    {
        await using var app = await HomeReady();
        var carousel = app.Get("Carousel");
        var bar = app.Get("CarouselBar").GetComponent<Scrollbar>()!;
        var at = carousel.Transform.WorldRect.Center;

        float list = ListY(app), page = bar.Value;
        app.Backend.Wheel(at, -1);
        app.Frames(2);
        Assert.True(ListY(app) < list);
        Assert.Equal(page, bar.Value);

        app.Backend.Wheel(at, 1);
        app.Frames(2);
        at = carousel.Transform.WorldRect.Center;
        list = ListY(app);
        foreach (var turn in new Action[] { () => app.Backend.WheelSideways(at, -1), () => app.Backend.WheelWithShift(at, -1) })
        {
            page = bar.Value;
            turn();
            app.Frames(60);
            Assert.True(bar.Value > page + 0.05f, $"the carousel stayed at {page}");
            Assert.Equal(list, ListY(app));
        }
    }

    [Fact]
    public async Task The_paging_keys_scroll_the_list_in_front()
    {
        await using var app = await HomeReady();
        float top = ListY(app);
        app.PressKey(Key.PageDown);
        float down = ListY(app);
        Assert.True(down < top);
        app.PressKey(Key.End);
        Assert.Equal(1f, app.Get("GamesList").GetComponent<ScrollRect>()!.NormalizedPosition.Y, 3);
        app.PressKey(Key.Home);
        Assert.Equal(top, ListY(app));

        // On a category screen the keys scroll its grid, not the home list beneath; the category is
        // long enough for its grid to scroll.
        for (int n = 0; n < 40; n++)
            app.GameData.Groups[1].Append(new Tovanta.App.Catalogue.GameData.Game { category = "ACTION", GameURL = "http://127.0.0.1:9/g" + n, GameId = "G" + n });
        app.GameData.ActionGameList();
        app.Frames(3);
        var grid = app.GameData.AllGamesPanel[0].FindDeep("Grid")!.GetComponent<ScrollRect>()!;
        Assert.True(grid.Range.Y > 0);
        app.PressKey(Key.PageDown);
        Assert.True(grid.Content!.AnchoredPosition.Y < 0);
        Assert.Equal(top, ListY(app));
    }
}
