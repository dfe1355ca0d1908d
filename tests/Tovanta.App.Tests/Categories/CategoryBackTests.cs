using Tovanta.App.Categories;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;
using static Tovanta.App.Tests.Offline.RetryTests;

namespace Tovanta.App.Tests.Categories;

/// <summary>The back key and the close controls on a category screen, with and without a game over it.</summary>
public class CategoryBackTests
{
    private static SceneObject OpenArcade(AppHarness app)
    {
        // A later start shows the home from its cache first; the list comes with the catalogue.
        Assert.True(app.RunUntil(() => app.GameData.jsonLoad));
        app.GameData.ArcadeGameList();
        var screen = app.GameData.AllGamesPanel[2];
        Assert.True(app.RunUntil(() => screen.GetComponent<ArcadeCategory>()!._prefabObj.Count > 0));
        app.Frames(2);
        return screen;
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("crash")]
    public async Task After_a_run_that_ended_in_a_game_Back_on_a_category_screen_goes_home(string end)
    {
        await using var first = await CompleteRun();
        first.Click(first.GameData.actionButtons[0].Owner);
        Assert.NotNull(first.Find("WebViewObject"));
        var duringGame = first.StateFileText;
        Assert.Contains("\"gameOpened\":true", duringGame);

        await using var app = await first.RestartAsync();
        // The quit saves; a crash or a kill leaves the file as it was while the game was up.
        if (end == "quit") Assert.Contains("\"gameOpened\":false", app.StateFileText);
        else File.WriteAllText(app.StateFilePath, duringGame);
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        Assert.False(app.Db.gameOpened);

        var screen = OpenArcade(app);
        app.PressKey(Key.Backspace);
        app.Frames(2);
        Assert.False(screen.ActiveSelf);
        Assert.True(app.GameData.GamesList!.ActiveInHierarchy);
        Assert.Contains("\"MainPanel\":true", app.StateFileText);
        Assert.Empty(app.Engine.Exceptions);
    }

    public static TheoryData<string, Action<AppHarness>> Closings => new()
    {
        { "Alt+Left", a => a.PressKey(Key.Left, KeyModifiers.Alt) },
        { "the header's close", a => a.Click(a.GameData.MainPanelClose!) },
        { "the page itself", a => { a.WebViews.Views[^1].RaiseClosed(); a.Frame(); } },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public async Task A_game_closed_over_a_category_screen_leaves_that_screen_in_front_and_Escape_then_goes_home(string how, Action<AppHarness> close)
    {
        await using var app = await CompleteRun();
        var screen = OpenArcade(app);
        app.Click(screen.GetComponent<ArcadeCategory>()!._prefabObj[0]);
        Assert.NotNull(app.Find("WebViewObject"));

        close(app);
        app.Frames(2);
        Assert.Null(app.Find("WebViewObject"));
        Assert.True(screen.ActiveSelf, how);
        Assert.False(app.Db.MainPanel, how);
        Assert.Contains("\"MainPanel\":false", app.StateFileText);

        // Escape acts as on the category screen it is: back to the home, and only there the quit question.
        app.PressKey(Key.Escape);
        app.Frames(2);
        Assert.Equal(0, app.CountUnderCanvas("QuitAlert"));
        Assert.False(screen.ActiveSelf, how);
        Assert.True(app.Db.MainPanel);
        app.PressKey(Key.Escape);
        app.Frames(2);
        Assert.Equal(1, app.CountUnderCanvas("QuitAlert"));
    }
}
