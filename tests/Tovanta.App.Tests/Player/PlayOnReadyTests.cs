using Tovanta.App.Ads;
using Tovanta.App.Player;
using Tovanta.App.Tests.Ads;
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

    [Fact]
    public async Task Requests_while_an_interstitial_is_up_each_say_they_wait_for_it_and_the_last_opens_once_it_closes()
    {
        var sdk = new ScriptedAds { Fill = true };
        await using var app = await AppHarness.StartAsync(new HarnessOptions { Ads = sdk });
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        var tapped = app.GameData.actionButtons[0].Owner.GetComponent<GameLauncher>()!;
        var last = app.GameData.sportsButtons[2].Owner.GetComponent<GameLauncher>()!;
        var other = app.GameData.puzzleButtons[1].Owner.GetComponent<GameLauncher>()!;
        app.Click(tapped.Owner);
        var ad = Assert.Single(sdk.Interstitials, i => i.Showing);

        var answers = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            answers.Add(app.Scene.PlayWhenReady(i == 199 ? last._gameID : other._gameID));
            app.Frames(2);
        }
        app.Frames(60, 0.1);
        Assert.Empty(app.WebViews.Views);
        Assert.All(answers, a => Assert.Contains("once the ad closes", a));
        Assert.Contains(last._gameID, answers[^1]);

        ad.Close();
        Assert.True(app.RunUntil(() => app.WebViews.Views.Count > 0 && app.Db.GameID == last._gameID && !app.Db.MainPanel),
            "the last game asked for did not open: " + string.Join("\n", app.Lines.TakeLast(30)));
        app.Frames(120, 0.1);
        // The game asked for last is the one left open, and no other opened on the way.
        Assert.Equal(new Uri(app.AbsoluteUrl(last._gameURL)).AbsolutePath, new Uri(app.WebViews.Views[^1].CurrentUrl!).AbsolutePath);
        Assert.DoesNotContain(app.WebViews.Views, v => v.LoadedUrls.Any(u => u.Contains(other._gameURL, StringComparison.Ordinal)));
        Assert.Empty(app.Engine.Exceptions);
    }
}
