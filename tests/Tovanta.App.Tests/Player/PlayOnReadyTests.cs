/*
 * Checks games, searches and categories that are asked for from outside the home screen, either by
 * a start option or by a call on the running scene. Such a request is answered at once with a
 * sentence and carried out later, when the home is ready and no ad is in the way, so the tests
 * keep the answer and then run frames until the effect appears. Once carried out, a game request
 * must leave the same traces as a tap: the state record and the analytics event. The tests also
 * cover requests that must not disturb what is open, such as one made while the connection is
 * down.
 */
using Tovanta.App.Ads;
using Tovanta.App.Player;
using Tovanta.App.Tests.Ads;
using Tovanta.App.Tests.Harness;
using static Tovanta.App.Tests.Offline.RetryTests;

namespace Tovanta.App.Tests.Player;

public class PlayOnReadyTests
{
    [Fact]
    public async Task A_game_asked_for_at_start_opens_through_its_home_button_once_the_home_is_ready()
    {
        // Learn an identifier and its game's path the way a user would see them: from a first run's home.
        string id, url;
        // The first run is closed at the end of this block, before the second one starts, and only
        // the identifier and the path are carried over.
        await using (var first = await AppHarness.StartAsync())
        {
            first.PassSplash();
            Assert.True(first.RunUntilHomeLoaded());
            // Only the path of the address is kept, so the comparison in the second run does not
            // depend on the host or port.
            var l = first.GameData.sportsButtons[2].Owner.GetComponent<GameURL2>()!;
            (id, url) = (l._gameID, new Uri(l._gameURL).AbsolutePath);
        }

        // The identifier is given as a start option, and from here on the test never clicks a
        // tile.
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
        // The whole list is compared, so a second event for the same opening would fail too.
        Assert.Equal(new[] { id }, app.Analytics.Events);
        // Once only.
        app.Frames(60);
        // Sixty more frames give a request that was not cleared the chance to open the game again.
        Assert.Single(app.WebViews.Views);
    }

    [Fact]
    public async Task A_game_no_home_button_carries_is_named_in_the_log_and_nothing_opens()
    {
        await using var app = await AppHarness.StartAsync(new HarnessOptions { PlayGameId = "NO-SUCH-GAME" });
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        // Extra frames after the home has loaded, so that a late opening would still be caught by
        // the checks below.
        app.Frames(30);
        Assert.Empty(app.WebViews.Views);
        Assert.True(app.Db.MainPanel);
        Assert.Single(app.Lines, l => l.Contains("No home button carries the game NO-SUCH-GAME"));
    }

    [Fact]
    public async Task Requests_while_an_interstitial_is_up_each_say_they_wait_for_it_and_the_last_opens_once_it_closes()
    {
        // With Fill set, the scripted ads have an interstitial to show, so tapping a tile puts an
        // ad up before the game.
        var sdk = new ScriptedAds { Fill = true };
        await using var app = await AppHarness.StartAsync(new HarnessOptions { Ads = sdk });
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        var tapped = app.GameData.actionButtons[0].Owner.GetComponent<GameLauncher>()!;
        var last = app.GameData.sportsButtons[2].Owner.GetComponent<GameLauncher>()!;
        var other = app.GameData.puzzleButtons[1].Owner.GetComponent<GameLauncher>()!;
        app.Click(tapped.Owner);
        // Exactly one ad may be showing, and it is kept because the test itself decides when it
        // closes.
        var ad = Assert.Single(sdk.Interstitials, i => i.Showing);

        var answers = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            // Requests 0 to 198 name one game and the last, number 199, names another. Only the
            // last may win, so a queue that carried out each request in turn would be caught.
            answers.Add(app.Scene.PlayWhenReady(i == 199 ? last._gameID : other._gameID));
            app.Frames(2);
        }
        // Another 6 s with the ad still up: waiting must have no time limit that lets a game open
        // beneath it.
        app.Frames(60, 0.1);
        Assert.Empty(app.WebViews.Views);
        Assert.All(answers, a => Assert.Contains("once the ad closes", a));
        Assert.Contains(last._gameID, answers[^1]);

        ad.Close();
        // All three conditions are needed: a view alone could belong to another game, and the
        // record alone could change before the home is left. The last thirty log lines are added
        // to explain a timeout.
        Assert.True(app.RunUntil(() => app.WebViews.Views.Count > 0 && app.Db.GameID == last._gameID && !app.Db.MainPanel),
            "the last game asked for did not open: " + string.Join("\n", app.Lines.TakeLast(30)));
        app.Frames(120, 0.1);
        // The game asked for last is the one left open, and no other opened on the way.
        Assert.Equal(new Uri(app.AbsoluteUrl(last._gameURL)).AbsolutePath, new Uri(app.WebViews.Views[^1].CurrentUrl!).AbsolutePath);
        // Looks through every load of every view, not just the last one, so a brief opening of the
        // overridden game is found too.
        Assert.DoesNotContain(app.WebViews.Views, v => v.LoadedUrls.Any(u => u.Contains(other._gameURL, StringComparison.Ordinal)));
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task A_search_or_a_category_asked_for_opens_from_the_ready_home_and_one_replaces_the_other()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        var title = app.GameData.puzzleButtons[0].Owner.GetComponent<GameLauncher>()!;
        // The first word of a real title makes a query that must have at least one match. Other
        // games may share the word, which is why the later check only asks that this title is
        // among the tiles.
        var word = app.Scene.Library.Games.First(g => g.GameId == title._gameID).title.Split(' ')[0];

        // The answer comes back before the search is open, so its wording is checked first and the
        // opening is waited for afterwards.
        Assert.Equal("it opens the search for \u201c" + word + "\u201d", app.Scene.SearchWhenReady(word));
        Assert.True(app.RunUntil(() => app.Scene.Search.IsOpen && app.Scene.Search.MatchCount > 0));
        Assert.Equal(word, app.Scene.Search.Field.Text);
        Assert.Contains(app.Scene.Search.ShownTiles, t => t.Launcher._gameID == title._gameID);

        Assert.Equal("it opens the puzzle games", app.Scene.CategoryWhenReady(Tovanta.App.Catalogue.IconRowKind.Puzzle));
        // Panel 3 holds the puzzle games, the same number the state record keeps as its category.
        Assert.True(app.RunUntil(() => app.GameData.AllGamesPanel[3].ActiveInHierarchy));
        // The search is put away, so the back key from the category lands on the home screen.
        Assert.False(app.Scene.Search.IsOpen);
        Assert.Equal(3, app.Db.category);
        Assert.Empty(app.WebViews.Views);
        Assert.Empty(app.Engine.Exceptions);
    }

    /// <summary>
    /// These labels steer the test's branches as well as naming the rows, so a change to one must
    /// be made in the comparisons below too.
    /// </summary>
    public static TheoryData<string> Asked => new() { "a game", "a category", "a game kept for offline play" };

    [Theory]
    [MemberData(nameof(Asked))]
    public async Task What_another_start_asks_for_while_offline_leaves_the_open_game_running_under_the_no_connection_dialog(string asked)
    {
        var copies = new CopyOf();
        await using var app = await AppHarness.StartAsync(new HarnessOptions { Offline = copies });
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        var kept = app.GameData.sportsButtons[2].Owner.GetComponent<GameLauncher>()!;
        // The copy is named only now because the identifier and address are known only once the
        // home has loaded. The store object was handed over at the start, so the app sees the
        // change through it.
        copies.Kept = (kept._gameID, kept._gameURL);
        var (keptId, _) = copies.Kept;
        var gd = app.GameData;
        var running = gd.actionButtons[0].Owner.GetComponent<GameLauncher>()!;
        // In the offline row this is the same tile as the kept game. In the category row it is
        // chosen but not used.
        var other = asked == "a game" ? gd.puzzleButtons[1].Owner.GetComponent<GameLauncher>()! : gd.sportsButtons[2].Owner.GetComponent<GameLauncher>()!;
        app.Click(running.Owner);
        var page = app.Get("WebViewObject");
        var view = app.WebViews.Views[^1];
        GoOffline(app);

        var answer = asked == "a category" ? app.Scene.CategoryWhenReady(Tovanta.App.Catalogue.IconRowKind.Puzzle) : app.Scene.PlayWhenReady(other._gameID);
        // The answer given to the request is the failure text, which helps when no dialog comes
        // up.
        Assert.True(app.RunUntil(() => Dialogs(app).Count == 1), answer);
        // Three more seconds, so a second dialog or a late closing of the game would have time to
        // show.
        app.Frames(30, 0.1);
        // Nothing gave way: the same page, the same game on record, its header, no second dialog.
        Assert.Same(page, app.Find("WebViewObject"));
        Assert.False(view.Disposed);
        Assert.Single(app.WebViews.Views);
        Assert.Equal(running._gameID, app.Db.GameID);
        Assert.True(app.Db.gameOpened);
        Assert.True(gd.MainPanelClose!.ActiveSelf);
        Assert.False(gd.AllGamesPanel[3].ActiveSelf);
        Assert.Single(Dialogs(app));
        Assert.Contains(app.Lines, l => l.Contains("no connection; the game that is open stays", StringComparison.Ordinal));

        var offer = Dialogs(app)[0].FindDeep("PlayOffline")!;
        // The offer is part of the dialog in every row but visible only when the game asked for
        // has a copy. In the category row a copy exists too, yet nothing is offered, as no single
        // game was asked for.
        Assert.Equal(asked == "a game kept for offline play", offer.ActiveInHierarchy);
        if (offer.ActiveInHierarchy)
        {
            // Chosen: the open game closes and the one asked for opens from its copy in its place.
            app.Click(offer);
            Assert.True(app.RunUntil(() => app.WebViews.Views.Count == 2 && app.WebViews.Views[^1].LoadedUrls.Count > 0));
            // Waited for separately, because the new view may have its address before the old one
            // has been disposed.
            Assert.True(app.RunUntil(() => view.Disposed));
            Assert.True(page.IsDestroyed);
            Assert.Equal(keptId, app.Db.GameID);
            // The new view must have been told to use the copy for this identifier; opening the
            // game's address alone would not be enough.
            Assert.Contains($"UseOfflineCopy {keptId} True", app.WebViews.Views[^1].Calls);
        }
        Assert.Empty(app.Engine.Exceptions);
    }

    /// <summary>The one game whose offline copy the store would report complete.</summary>
    private sealed class CopyOf : Tovanta.App.Platform.IOfflineCopies
    {
        public (string Id, string Url) Kept { get; set; }
        /// <summary>
        /// Both parts must match, so a copy kept under the same identifier but for another address
        /// does not count.
        /// </summary>
        public bool HasCompleteCopy(string gameId, string url) => (gameId, url) == Kept;
        public int Version => 1;
    }
}
