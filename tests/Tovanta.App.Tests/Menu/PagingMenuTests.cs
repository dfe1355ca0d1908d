using System.Numerics;
using Tovanta.App.Tests.Harness;
using Tovanta.App.Widgets;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;

namespace Tovanta.App.Tests.Menu;

public class PagingMenuTests
{
    private sealed record Demo(AppHarness App, swipeMenu Menu, SceneObject[] Planes, SceneObject Left, SceneObject Right)
    {
        public float[] Xs => Planes.Select(p => p.Transform.LocalX).ToArray();

        /// <summary>Lets every slide finish.</summary>
        public void Settle() => App.Frames(70, 1 / 60.0);
    }

    /// <summary>A paging menu of three planes, the first in view, with its two arrows, started in the running app.</summary>
    private static async Task<Demo> OpenAsync(int topGameCount = 0)
    {
        // Online, so no no-connection dialog comes up over the menu while the slides run.
        var app = await AppHarness.StartAsync();
        app.Frame();
        app.Db.topGameCount = topGameCount;
        var menuObj = new SceneObject("PagingMenu");
        menuObj.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 560));
        menuObj.AddComponent(new Tovanta.Engine.UI.Image { RaycastTarget = true });
        var menu = menuObj.AddComponent(new swipeMenu { Services = app.Services });
        var planes = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            planes[i] = new SceneObject("Plane" + i, menuObj);
            planes[i].Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? 0 : swipeMenu.OffScreenX, 0), new Vector2(800, 480));
            menu.planeList.Add(planes[i].Transform);
        }
        SceneObject Arrow(string name, Vector2 anchor, Action act)
        {
            var o = new SceneObject(name, menuObj);
            o.Transform.Place(anchor, Vector2.Zero, new Vector2(80, 80));
            var img = o.AddComponent(new Tovanta.Engine.UI.Image());
            var b = o.AddComponent(new Tovanta.Engine.UI.Button { TargetGraphic = img });
            b.OnClick.AddListener(act);
            return o;
        }
        menu.leftButton = Arrow("Left", new Vector2(0, 0.5f), menu.OnLeftButton);
        menu.rightButton = Arrow("Right", new Vector2(1, 0.5f), menu.OnRightButtonClicked);
        menuObj.SetParent(app.Get("Canvas"));
        app.Frame();
        return new Demo(app, menu, planes, menu.leftButton, menu.rightButton);
    }

    [Fact]
    public async Task Next_slides_the_planes_over_and_the_arrows_follow_until_the_last_plane()
    {
        var d = await OpenAsync();
        await using var _app = d.App;
        Assert.False(d.Left.ActiveSelf);
        Assert.True(d.Right.ActiveSelf);

        d.App.Click(d.Right);
        d.Settle();
        Assert.Equal(new[] { -1400f, 0f, 1400f }, d.Xs);
        Assert.True(d.Left.ActiveSelf);
        Assert.True(d.Right.ActiveSelf);

        d.App.Click(d.Right);
        d.Settle();
        Assert.Equal(new[] { -1400f, -1400f, 0f }, d.Xs);
        Assert.False(d.Right.ActiveSelf);

        d.Menu.OnRightButtonClicked();
        Assert.Equal(0, d.App.Engine.Tweens.Count);
        Assert.Equal(2, d.Menu.Count);

        d.App.Click(d.Left);
        d.Settle();
        Assert.Equal(new[] { -1400f, 0f, 1400f }, d.Xs);
        Assert.True(d.Right.ActiveSelf);
        Assert.True(d.Left.ActiveSelf);
        Assert.Equal(1, d.Menu.Count);
        d.App.Click(d.Left);
        d.Settle();
        Assert.Equal(new[] { 0f, 1400f, 1400f }, d.Xs);
        Assert.False(d.Left.ActiveSelf);
    }

    [Fact]
    public async Task Previous_on_the_first_plane_does_nothing()
    {
        var d = await OpenAsync();
        await using var _app = d.App;
        int tweens = d.App.Engine.Tweens.Count;
        d.Menu.OnLeftButton();
        Assert.Equal(tweens, d.App.Engine.Tweens.Count);
        Assert.Equal(0, d.Menu.Count);
        Assert.False(d.Left.ActiveSelf);
        Assert.True(d.Right.ActiveSelf);
    }

    [Fact]
    public async Task A_swipe_moves_by_its_horizontal_direction_alone_with_no_minimum_distance()
    {
        var d = await OpenAsync();
        await using var _app = d.App;
        d.App.Frame();
        var c = d.Menu.Transform.WorldRect.Center;
        void Swipe(Vector2 from, Vector2 to) { d.App.Backend.Press(from); d.App.Frame(); d.App.Backend.Release(to); d.App.Frame(); }

        Swipe(c, c - new Vector2(1, 0));
        Assert.Equal(1, d.Menu.Count);
        Swipe(c, c);
        Swipe(c, c + new Vector2(0, 120));
        Assert.Equal(1, d.Menu.Count);
        Swipe(c, c + new Vector2(40, -30));
        Assert.Equal(0, d.Menu.Count);
        d.Settle();
        Assert.Equal(new[] { 0f, 1400f, 1400f }, d.Xs);
    }

    [Fact]
    public async Task Starting_past_the_last_plane_next_does_nothing_and_previous_lands_on_the_last_plane_with_no_next_arrow()
    {
        var d = await OpenAsync(topGameCount: 5);
        await using var _app = d.App;
        Assert.Equal(5, d.Menu.Count);
        Assert.True(d.Left.ActiveSelf);
        d.Menu.OnRightButtonClicked();
        Assert.Equal(5, d.Menu.Count);

        d.App.Click(d.Left);
        d.Settle();
        Assert.Equal(2, d.Menu.Count);
        Assert.Equal(0f, d.Planes[2].Transform.LocalX);
        // On the last plane there is no next one to offer.
        Assert.False(d.Right.ActiveSelf);
        Assert.True(d.Left.ActiveSelf);
        Assert.Empty(d.App.Engine.Exceptions);
    }

    [Fact]
    public async Task Loading_the_top_games_twice_appends_every_page_twice()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded(), string.Join("\n", app.Lines));
        var menu = SamplesFixture.Panel(app).FindDeep("PagingMenu")!.GetComponent<swipeMenu>()!;
        int before = menu.planeList.Count;
        var pages = app.GameData._prefabObj.Select(p => p.Transform).ToList();
        Assert.NotEmpty(pages);
        Assert.Equal(app.GameData.topGameId.Count, pages.Count);

        menu.LoadXXXXX();
        menu.LoadXXXXX();

        Assert.Equal(before + 2 * pages.Count, menu.planeList.Count);
        Assert.Equal(pages.Concat(pages), menu.planeList.Skip(before));
    }

    [Fact]
    public async Task The_samples_paging_menu_opens_on_its_first_top_game_on_a_first_start_and_a_later_one()
    {
        await using var first = await AppHarness.StartAtHomeAsync();
        AssertOpensOnFirstPage(first);
        // A later start begins its count at the number of top games the last one saved: one past the last plane.
        await using var app = await first.RestartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        Assert.True(app.Db.topGameCount > 1);
        AssertOpensOnFirstPage(app);
    }

    private static void AssertOpensOnFirstPage(AppHarness app)
    {
        var panel = SamplesFixture.Panel(app);
        app.PressKey(Key.F2);
        app.Frames(3);
        Assert.True(panel.ActiveSelf);
        var menuObj = panel.FindDeep("PagingMenu")!;
        var menu = menuObj.GetComponent<swipeMenu>()!;
        var planes = menu.planeList;
        Assert.Equal(app.GameData._prefabObj.Count, planes.Count);
        Assert.Equal(0, menu.Count);
        // The first top game's icon is in view, inside the menu, and the others wait to its right.
        Assert.Equal(0f, planes[0].LocalX);
        Assert.All(planes.Skip(1), p => Assert.Equal(swipeMenu.OffScreenX, p.LocalX));
        var icon = planes[0].Owner.GetComponent<Tovanta.Engine.UI.Image>()!.Sprite!;
        Assert.Same(app.GameData._prefabObj[0].GetComponent<Tovanta.Engine.UI.Image>()!.Sprite, icon);
        Assert.Contains(app.Backend.TexturesDrawn, d => d.Texture == icon.Texture && menuObj.Transform.WorldRect.Contains(d.Where.Center));
        Assert.False(menu.leftButton!.ActiveSelf);
        Assert.True(menu.rightButton!.ActiveSelf);

        // And it pages on from there.
        app.Click(menu.rightButton);
        app.Frames(70);
        Assert.Equal(1, menu.Count);
        Assert.Equal(0f, planes[1].LocalX);
        Assert.True(menu.leftButton.ActiveSelf);
        app.PressKey(Key.F2);
    }
}
