using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;

namespace Tovanta.App.Tests.Player;

public class PlayOnReadyTests
{
    [Fact]
    public async Task A_game_asked_for_at_start_opens_through_its_home_button_once_the_home_is_ready()
    {
        // Learn an identifier and its game's path the way a user would see them: from a first run's home.
        string id, url;
        await using (var first = await AppHarness.StartAsync())
        {
            first.PassSplash();
            Assert.True(first.RunUntilHomeLoaded());
            var l = first.GameData.sportsButtons[2].Owner.GetComponent<GameURL2>()!;
            (id, url) = (l._gameID, new Uri(l._gameURL).AbsolutePath);
        }

        await using var app = await AppHarness.StartAsync(new HarnessOptions { PlayGameId = id });
        // Nothing is opened while the splash is still up.
        app.Frames(30);
        Assert.Empty(app.WebViews.Views);
        app.PassSplash();
        Assert.True(app.RunUntil(() => app.WebViews.Views.Count > 0));
        Assert.Equal(url, new Uri(app.WebViews.Views[^1].CurrentUrl!).AbsolutePath);
        // The same path as a tap: the state record, the analytics event, the home left.
        Assert.Equal(id, app.Db.GameID);
        Assert.True(app.Db.gameOpened);
        Assert.False(app.Db.MainPanel);
        Assert.Equal(new[] { id }, app.Analytics.Events);
        // Once only.
        app.Frames(60);
        Assert.Single(app.WebViews.Views);
    }

    [Fact]
    public async Task A_game_no_home_button_carries_is_named_in_the_log_and_nothing_opens()
    {
        await using var app = await AppHarness.StartAsync(new HarnessOptions { PlayGameId = "NO-SUCH-GAME" });
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        app.Frames(30);
        Assert.Empty(app.WebViews.Views);
        Assert.True(app.Db.MainPanel);
        Assert.Single(app.Lines, l => l.Contains("No home button carries the game NO-SUCH-GAME"));
    }
}
