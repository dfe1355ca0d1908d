using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.App.Widgets;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;

namespace Tovanta.App.Tests.Desktop;

public class KeyboardTests
{
    private static Task<AppHarness> HomeReady() => AppHarness.StartAtHomeAsync();

    private static SceneObject? Focused(AppHarness app) => app.Engine.Ui.Focus.Current;

    private static SceneObject CurrentCard(AppHarness app) =>
        app.GameData.topCategoryContent!.Children[swipe.GetInstance()!.CurrentPage];

    [Fact]
    public async Task Keys_alone_open_a_game_from_a_fresh_start_and_come_back_to_the_tile_that_opened_it()
    {
        await using var app = await HomeReady();
        var gd = app.GameData;
        Assert.Null(Focused(app));

        app.PressKey(Key.Tab);
        Assert.Same(CurrentCard(app), Focused(app));
        Assert.True(app.Engine.Ui.FocusVisible);

        app.PressKey(Key.Down);
        var tile = gd.actionButtons[0].Owner;
        Assert.Same(tile, Focused(app));

        app.PressKey(Key.Enter);
        app.Frames(3);
        Assert.NotNull(app.Find("WebViewObject"));
        Assert.Equal(tile.GetComponent<GameURL2>()!._gameID, app.Db.GameID);
        Assert.False(app.Db.MainPanel);
        // The page has the keys now: an arrow goes to the game, not to the focus.
        Assert.IsType<WebViewSurface>(Focused(app)!.GetComponent<WebViewSurface>());
        var view = app.WebViews.Views[^1];
        app.PressKey(Key.Down);
        Assert.Contains("Key Down down", view.Calls);
        // Backspace is the game's too, not the close control's.
        app.PressKey(Key.Backspace);
        Assert.Contains("Key Backspace down", view.Calls);
        Assert.NotNull(app.Find("WebViewObject"));

        app.Backend.Tap(Key.Left, KeyModifiers.Alt);
        app.Frames(3);
        Assert.Null(app.Find("WebViewObject"));
        Assert.True(app.Db.MainPanel);
        Assert.DoesNotContain(view.Calls, c => c.StartsWith("Key Left", StringComparison.Ordinal));
        Assert.Same(tile, Focused(app));

        app.PressKey(Key.Up);
        Assert.Same(CurrentCard(app), Focused(app));
    }

    [Fact]
    public async Task Escape_closes_the_side_menu_first_and_only_then_offers_to_quit()
    {
        await using var app = await HomeReady();
        app.Click(app.GameData.MainPanelMenu!);
        Assert.True(app.GameData.DropDown!.ActiveSelf);

        app.PressKey(Key.Escape);
        app.Frames(2);
        Assert.False(app.GameData.DropDown.ActiveSelf);
        Assert.Equal(0, app.CountUnderCanvas("QuitAlert"));

        app.PressKey(Key.Escape);
        app.Frames(2);
        Assert.Equal(1, app.CountUnderCanvas("QuitAlert"));
        // In the dialog, Escape is its cancel and Enter its main button; the first is tried here.
        app.PressKey(Key.Escape);
        app.Frames(2);
        Assert.Equal(0, app.CountUnderCanvas("QuitAlert"));
        Assert.False(app.Engine.QuitRequested);
    }

    [Fact]
    public async Task Arrows_follow_the_rows_and_closing_a_category_screen_gives_the_focus_back_to_its_see_all()
    {
        await using var app = await HomeReady();
        var gd = app.GameData;
        app.PressKey(Key.Down);
        Assert.Same(CurrentCard(app), Focused(app));
        app.PressKey(Key.Down);
        foreach (var _ in Enumerable.Range(0, 3)) app.PressKey(Key.Right);
        Assert.Same(gd.actionButtons[3].Owner, Focused(app));
        app.PressKey(Key.Up);
        Assert.Same(CurrentCard(app), Focused(app));
        app.PressKey(Key.Down);
        app.PressKey(Key.Down);
        Assert.Same(gd.adventureButtons[0].Owner, Focused(app));

        // Each row's last tile leads to its "See all"; Enter opens the category, Backspace closes it.
        foreach (var _ in Enumerable.Range(0, 4)) app.PressKey(Key.Right);
        var seeAll = Focused(app)!;
        Assert.Equal("SeeAll", seeAll.Name);
        app.PressKey(Key.Enter);
        app.Frames(3);
        Assert.True(gd.AllGamesPanel[1].ActiveSelf);
        app.PressKey(Key.Down);
        Assert.Same(gd.AllGamesPanel[1], Focused(app)!.Parent!.Parent!.Parent);
        app.PressKey(Key.Backspace);
        app.Frames(3);
        Assert.False(gd.AllGamesPanel[1].ActiveSelf);
        Assert.Same(seeAll, Focused(app));
    }

    [Fact]
    public async Task Tab_visits_the_carousel_once_and_reaches_the_header()
    {
        await using var app = await HomeReady();
        var seen = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            app.PressKey(Key.Tab);
            seen.Add(Focused(app)!);
        }
        Assert.Single(seen.Distinct(), o => o.Parent == app.GameData.topCategoryContent);
        Assert.Contains(app.GameData.MainPanelMenu, seen);
        // Every press moves on: nothing that shows only beside the focus (a tile's star) is a stop
        // that gives the focus straight back.
        for (int i = 1; i < seen.Count; i++) Assert.NotSame(seen[i - 1], seen[i]);
        // The rows below the fold are stops too: the list scrolls on to them.
        Assert.Contains(app.GameData.sportsButtons[^1].Owner, seen);
        app.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Same(seen[^2], Focused(app));

        // Back out of the list at its top and through the header: Shift+Tab then enters the list at
        // its far end, as it would have left it.
        for (int i = 0; i < 12 && Focused(app) != app.GameData.MainPanelMenu; i++) app.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Same(app.GameData.MainPanelMenu, Focused(app));
        app.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Contains(Focused(app)!, app.GameData.sportsButtons.Select(b => b.Owner));
    }

    [Fact]
    public async Task In_a_dialog_Enter_is_its_main_button()
    {
        await using var app = await HomeReady();
        app.PressKey(Key.Escape);
        app.Frames(2);
        Assert.Equal("Primary", Focused(app)?.Name);
        app.PressKey(Key.Enter);
        Assert.True(app.Engine.HasQuit || app.Engine.QuitRequested);
    }

    [Fact]
    public async Task A_controller_moves_the_focus_opens_a_game_plays_it_and_backs_out()
    {
        await using var app = await HomeReady();
        app.PressKey(Key.PadDown);
        app.PressKey(Key.PadDown);
        Assert.Same(app.GameData.actionButtons[0].Owner, Focused(app));
        app.PressKey(Key.PadA);
        app.Frames(3);
        var view = app.WebViews.Views[^1];
        foreach (var (pad, key) in new[] { (Key.PadUp, "Up"), (Key.PadLeft, "Left"), (Key.PadA, "Space"), (Key.PadB, "Escape") })
        {
            app.PressKey(pad);
            Assert.Contains($"Key {key} down", view.Calls);
        }
        Assert.NotNull(app.Find("WebViewObject"));
        app.PressKey(Key.PadBack);
        app.Frames(2);
        Assert.Null(app.Find("WebViewObject"));

        // The mouse's back button closes a game too.
        app.PressKey(Key.PadA);
        app.Frames(3);
        Assert.NotNull(app.Find("WebViewObject"));
        app.PressKey(Key.MouseBack);
        app.Frames(2);
        Assert.Null(app.Find("WebViewObject"));

        // Outside a game B backs out as Escape does: the menu closes.
        app.Click(app.GameData.MainPanelMenu!);
        app.PressKey(Key.PadB);
        app.Frames(2);
        Assert.False(app.GameData.DropDown!.ActiveSelf);
    }

    [Fact]
    public async Task Hovering_shows_a_hand_and_the_icon_buttons_explain_themselves_after_a_moment()
    {
        await using var app = await HomeReady();
        var menu = app.GameData.MainPanelMenu!;
        app.Backend.MovePointer(menu.Transform.WorldRect.Center);
        app.Frame();
        Assert.Equal(Tovanta.Engine.Backend.CursorShape.Hand, app.Backend.Cursor);
        Assert.True(menu.GetComponent<Tovanta.Engine.UI.Button>()!.IsHovered);
        // Over the search field, the pointer says text goes there.
        app.Backend.MovePointer(app.Find("SearchField")!.Transform.WorldRect.Center);
        app.Frame();
        Assert.Equal(Tovanta.Engine.Backend.CursorShape.Text, app.Backend.Cursor);
        app.Backend.MovePointer(menu.Transform.WorldRect.Center);
        app.Frame();
        app.Frame(0.2);
        Assert.DoesNotContain(app.Backend.TextsDrawn, t => t.Text == "Menu");
        app.Frame(0.5);
        app.Frame();
        Assert.Contains(app.Backend.TextsDrawn, t => t.Text == "Menu");

        app.Backend.MovePointer(new System.Numerics.Vector2(270, 600) with { X = 4 });
        app.Frame();
        app.Frame();
        Assert.Equal(Tovanta.Engine.Backend.CursorShape.Default, app.Backend.Cursor);
        Assert.DoesNotContain(app.Backend.TextsDrawn, t => t.Text == "Menu");
    }
}
