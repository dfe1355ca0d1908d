using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.App.Widgets;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;

namespace Tovanta.App.Tests.Desktop;

public class KeyboardTests
{
    private static async Task<AppHarness> HomeReady()
    {
        var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        app.Frames(30);
        return app;
    }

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
        var tile = gd.actionButtons[0].gameObject;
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
}
