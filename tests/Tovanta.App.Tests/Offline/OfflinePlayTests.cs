/*
 * Starts the app without a connection after a complete online run and checks which games can be
 * played and how they open. OfflineHome prepares both tests: it names one action game as having a
 * complete copy, restarts with dead addresses and returns that game's launcher, one without a copy
 * and the packaged one. The tests then tap tiles, answer the no-connection dialog and search, and
 * read the calls recorded by the web view and the request list.
 */
using Tovanta.App.Home;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;

namespace Tovanta.App.Tests.Offline;

/// <summary>The offline home after a complete online run: what it offers to play, and how.</summary>
public class OfflinePlayTests
{
    /// <summary>The copies the store would report: these games, at these addresses, are complete.</summary>
    private sealed class KeptCopies(params (string Id, string Url)[] complete) : IOfflineCopies
    {
        /// <summary>
        /// Both id and address must match, so a copy kept for the same game at another address does
        /// not count.
        /// </summary>
        public bool HasCompleteCopy(string gameId, string url) => complete.Contains((gameId, url));
        /// <summary>
        /// Constant, because the set of copies never changes during a test.
        /// </summary>
        public int Version => 1;
    }

    /// <summary>
    /// The online app is disposed on return, but the restarted one is handed over running, and the
    /// caller must dispose it.
    /// </summary>
    private static async Task<(AppHarness App, GameURL2 Kept, GameURL2 NeverPlayed, GameURL2 Packaged)> OfflineHome()
    {
        await using var online = await RetryTests.CompleteRun();
        var gd = online.GameData;
        // Taken from the online run because the copies must be known when the restart options are
        // built. The launchers returned below come from the restarted app instead.
        var kept = gd.actionButtons[0].Owner.GetComponent<GameURL2>()!;
        var app = await online.RestartAsync(new HarnessOptions
        {
            ProbeUrl = RetryTests.Dead + "/probe",
            CatalogueUrl = RetryTests.Dead + "/gamesdata.php",
            Offline = new KeptCopies((kept._gameID, kept._gameURL)),
        });
        app.PassSplash();
        app.Frames(3);
        var home = app.GameData;
        // Single makes the setup fail at once unless exactly one top game is packaged with the
        // app.
        var packaged = home._prefabObj.Select(o => o.GetComponent<GameURL2>()!).Single(l => GamePage.IsPackaged(l._gameURL));
        return (app, home.actionButtons[0].Owner.GetComponent<GameURL2>()!, home.actionButtons[1].Owner.GetComponent<GameURL2>()!, packaged);
    }

    private static bool Badged(GameURL2 l) => l.Owner.FindDeep(OfflineBadge.ObjectName)!.ActiveSelf;

    [Fact]
    public async Task Only_a_game_with_a_complete_copy_is_offered_to_play_offline_and_then_opens_from_it()
    {
        var (app, kept, neverPlayed, packaged) = await OfflineHome();
        await using var _ = app;
        Assert.True(Badged(kept));
        Assert.True(Badged(packaged), "a game shipped with the app plays offline too");
        Assert.False(Badged(neverPlayed));

        // Without a copy the dialog still appears, but its offline button is hidden. It is
        // dismissed before the next tap so that the lookup by name finds the new dialog.
        app.Click(neverPlayed.Owner);
        var plain = app.Get("InternetAlert");
        Assert.False(plain.FindDeep("PlayOffline")!.ActiveSelf);
        app.Click(plain.FindDeep("Secondary")!);
        app.Frame();

        app.Click(kept.Owner);
        var offer = app.Get("InternetAlert");
        Assert.True(offer.FindDeep("PlayOffline")!.ActiveInHierarchy);
        app.Click(offer.FindDeep("PlayOffline")!);
        // The view is created before it is given an address, so the wait is for a loaded address
        // and not just for a view.
        Assert.True(app.RunUntil(() => app.WebViews.Views.Any(v => v.LoadedUrls.Count > 0)));
        var view = app.WebViews.Views[^1];
        Assert.Equal(new[] { kept._gameURL }, view.LoadedUrls);
        // Asked of the view before the address, so the page's first request already finds the network cut.
        Assert.True(view.Calls.IndexOf($"UseOfflineCopy {kept._gameID} True") < view.Calls.IndexOf("LoadURL " + kept._gameURL));
        Assert.Equal(0, app.CountUnderCanvas("InternetAlert"));
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task A_packaged_game_opens_offline_without_the_probe_and_search_lists_what_plays_offline_first()
    {
        var (app, kept, _, packaged) = await OfflineHome();
        await using var _a = app;
        var search = app.Scene.Search;
        search.Open();
        search.OnQuery("a");
        var shown = search.ShownTiles.Select(t => t.Launcher._gameID).ToList();
        // Counts the playable games at the head of the list, which must equal all the playable
        // ones found. Kept, packaged, other gives 2 and 2 and passes; kept, other, packaged gives
        // 1 against 2 and fails.
        int playable = shown.TakeWhile(id => id == kept._gameID || id == packaged._gameID).Count();
        Assert.Equal(shown.Count(id => id == kept._gameID || id == packaged._gameID), playable);
        Assert.True(playable > 0, "the query matches a game that plays offline: " + string.Join(",", shown));
        search.Close();

        // Marks the end of the requests made so far, so that the probe sent at startup is not
        // mistaken for one caused by opening the game.
        int requests = app.Requests.Count;
        // Its card is a page of the carousel off to the side: its button's click, as a tap on it gives.
        packaged.OnOpenGameURL();
        Assert.True(app.RunUntil(() => app.WebViews.Views.Count > 0 && app.Find("WebViewObject") is not null));
        Assert.Equal(0, app.CountUnderCanvas("InternetAlert"));
        Assert.DoesNotContain(app.Requests.Skip(requests), u => u.EndsWith("/probe", StringComparison.Ordinal));
        // A packaged game does not go through a kept copy, so its view is never told to use one.
        Assert.DoesNotContain(app.WebViews.Views[^1].Calls, c => c.StartsWith("UseOfflineCopy", StringComparison.Ordinal));
    }
}
