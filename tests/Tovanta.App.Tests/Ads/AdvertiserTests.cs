using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.UI;
using Tovanta.Platform.Ads;
using Tovanta.Server;

namespace Tovanta.App.Tests.Ads;

public class AdvertiserTests
{
    private static Advertiser Ads => Advertiser.instance!;

    private static async Task<(AppHarness App, ScriptedAds Sdk)> StartScriptedAsync(bool fill = false)
    {
        var sdk = new ScriptedAds { Fill = fill };
        var app = await AppHarness.StartAsync(new HarnessOptions { Ads = sdk });
        return (app, sdk);
    }

    private static Task<(AppHarness App, LateHouseAds Sdk)> StartHouseAdsAsync(AdFill fill = AdFill.Normal) => LateHouseAds.StartAppAsync(fill);

    private static void Home(AppHarness app)
    {
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded(), "home did not load: " + string.Join("\n", app.Lines));
    }

    private static int LinesWith(AppHarness app, string text) { return app.Lines.Count(l => l == text); }

    private static GameLauncher?[] Launchers() =>
        new GameLauncher?[] { GameURL2.instance, GameURLAct.instance, GameURLAdv.instance, GameURLArc.instance, GameURLPuz.instance, GameURLSpo.instance };

    [Fact]
    public async Task A_tap_while_the_first_slot_is_still_loading_opens_the_game_at_once_after_two_new_loads()
    {
        var (app, sdk) = await StartScriptedAsync(fill: false);
        await using var _ = app;
        Home(app);
        var before = sdk.Interstitials.Count;
        var second = Ads.interstitial2;
        var tile = app.GameData.actionButtons[1].Owner;

        app.Click(tile);

        var made = sdk.Interstitials.Skip(before).ToArray();
        Assert.Equal(2, made.Length);
        Assert.All(made, ad => Assert.Equal((app.Settings.InterstitialAdUnit, 1, 0), (ad.AdUnitId, ad.Loads, ad.Shows)));
        Assert.Same(made[1], Ads.interstitial);
        Assert.Same(second, Ads.interstitial2);
        Assert.Equal(0, Ads.adFailCount);
        var view = Assert.Single(app.WebViews.Views);
        Assert.Equal(new[] { app.GameData.actionGameURL[1] }, view.LoadedUrls);
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task A_loaded_house_ad_shows_refills_the_slot_at_once_and_its_closing_opens_the_game_on_the_main_thread()
    {
        var (app, sdk) = await StartHouseAdsAsync();
        await using var _ = app;
        using var __ = sdk;
        Home(app);
        Assert.True(app.RunUntil(() => Ads.interstitial!.IsLoaded()), "no first-slot ad: " + string.Join("\n", app.Lines));
        var shown = Ads.interstitial!;
        int made = sdk.Interstitials.Count;

        app.Click(app.GameData.actionButtons[0].Owner);

        Assert.NotNull(app.Find("AdInterstitial"));
        Assert.Equal(made + 1, sdk.Interstitials.Count);
        Assert.NotSame(shown, Ads.interstitial);
        Assert.Equal(0, Ads.adFailCount);
        Assert.True(app.RunUntil(() => app.LogHas("HandleAdOpened event received")));
        // Nothing opens while the ad is up, however long it stays, and the refill loads meanwhile.
        Assert.True(app.RunUntil(() => Ads.interstitial!.IsLoaded()));
        app.Frames(30, 1.0);
        Assert.Empty(app.WebViews.Views);

        // The closed event comes from the SDK's thread; the game waits for the next frame to open.
        app.Click(app.Get("AdInterstitial").FindDeep("Close")!);
        Assert.Null(app.Find("AdInterstitial"));
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!app.LogHas("HandleAdClosed event received") && DateTime.UtcNow < end) Thread.Sleep(5);
        Assert.True(app.LogHas("HandleAdClosed event received"));
        Thread.Sleep(50);
        Assert.Empty(app.WebViews.Views);
        app.Frame();
        var view = Assert.Single(app.WebViews.Views);
        Assert.Equal(new[] { app.GameData.actionGameURL[0] }, view.LoadedUrls);
        Assert.NotNull(GameURL2.instance!.webViewObject);
        // The refilled slot is untouched by the closing and ready for the next game.
        Assert.True(Ads.interstitial!.IsLoaded());
        Assert.Empty(app.Engine.Exceptions);
    }

    public static TheoryData<bool, int, int> Routes => new()
    {
        // HomeScreenGame, category, index in Launchers() of the one that opens (-1: none)
        { true, 3, 0 },
        { true, -1, 0 },
        { true, 9, 0 },
        { false, 0, 1 },
        { false, 1, 2 },
        { false, 2, 3 },
        { false, 3, 4 },
        { false, 4, 5 },
        { false, 5, -1 },
        { false, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task With_no_ad_the_state_record_picks_the_launcher_that_opens_the_game(bool homeScreenGame, int category, int opens)
    {
        var (app, sdk) = await StartScriptedAsync(fill: false);
        await using var _ = app;
        Home(app);
        // Every category screen once, so every kind of launcher exists.
        var gd = app.GameData;
        foreach (var open in new Action[] { gd.ActionGameList, gd.AdventureGameList, gd.ArcadeGameList, gd.PuzzleGameList, gd.SportsGameList })
        {
            open();
            app.Frame();
        }
        Assert.All(Launchers(), l => Assert.NotNull(l));
        Assert.All(Launchers(), l => Assert.Null(l!.webViewObject));

        var db = app.Db;
        db.HomeScreenGame = homeScreenGame;
        db.category = category;
        db.URL = gd.puzzleGameURL[0];
        db.Orientation = "Portrait";
        for (int tap = 0; tap < 2; tap++)
        {
            int before = sdk.Interstitials.Count;
            Ads.ShowInterstitial();
            app.Frame();
            Assert.Equal(before + 2, sdk.Interstitials.Count);
            Assert.Equal(0, Ads.adFailCount);
            if (opens >= 0) break;
        }

        var launchers = Launchers();
        for (int i = 0; i < launchers.Length; i++)
            Assert.True((launchers[i]!.webViewObject is not null) == (i == opens), $"launcher {i}");
        Assert.Equal(opens >= 0 ? 1 : 0, app.WebViews.Views.Count);
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task A_category_screen_with_no_second_slot_ad_shows_nothing_and_issues_two_new_loads()
    {
        var (app, sdk) = await StartScriptedAsync(fill: false);
        await using var _ = app;
        Home(app);
        var first = Ads.interstitial;
        int before = sdk.Interstitials.Count;

        app.GameData.PuzzleGameList();
        app.Frame();

        var made = sdk.Interstitials.Skip(before).ToArray();
        Assert.Equal(2, made.Length);
        Assert.Same(made[1], Ads.interstitial2);
        Assert.Same(first, Ads.interstitial);
        Assert.Equal(0, Ads.adFailCount2);
        Assert.All(sdk.Interstitials, ad => Assert.Equal(0, ad.Shows));
        Assert.Empty(app.WebViews.Views);
    }

    [Fact]
    public async Task A_second_slot_house_ad_shows_on_a_category_screen_and_its_closing_opens_no_game()
    {
        var (app, sdk) = await StartHouseAdsAsync();
        await using var _ = app;
        using var __ = sdk;
        Home(app);
        Assert.True(app.RunUntil(() => Ads.interstitial2!.IsLoaded()));
        var shown = Ads.interstitial2;

        app.GameData.ArcadeGameList();
        app.Frame();

        Assert.NotNull(app.Find("AdInterstitial"));
        Assert.NotSame(shown, Ads.interstitial2);
        Assert.Equal(0, Ads.adFailCount2);
        int closedBefore = LinesWith(app, "HandleAdClosed event received");
        app.Frame(0.5);
        app.Click(app.Get("AdInterstitial").FindDeep("Close")!);
        Assert.True(app.RunUntil(() => LinesWith(app, "HandleAdClosed event received") == closedBefore + 1));
        app.Frames(10);
        Assert.Null(app.Find("AdInterstitial"));
        Assert.Empty(app.WebViews.Views);
        Assert.All(Launchers().OfType<GameLauncher>(), l => Assert.Null(l.webViewObject));
        Assert.True(app.GameData.AllGamesPanel[2].ActiveSelf);
    }

    [Theory]
    [InlineData(AdFill.None, "No fill")]
    [InlineData(AdFill.Error, "HTTP 500")]
    public async Task A_failed_house_ad_load_is_logged_with_the_sdk_message_for_each_slot(AdFill fill, string message)
    {
        var (app, sdk) = await StartHouseAdsAsync(fill);
        await using var _ = app;
        using var __ = sdk;
        var line = "HandleFailedToReceiveAd event received with message: " + message;
        Assert.True(app.RunUntil(() => LinesWith(app, line) == 2), string.Join("\n", app.Lines));
        Assert.False(Ads.interstitial!.IsLoaded());
        Assert.False(Ads.interstitial2!.IsLoaded());
    }

    [Fact]
    public async Task Two_banner_requests_leave_two_banners_and_the_second_is_the_one_kept_and_drawn()
    {
        var (app, sdk) = await StartHouseAdsAsync();
        await using var _ = app;
        using var __ = sdk;
        app.Frame();
        Ads.RequestBanner();
        var first = Ads.bannerView;
        Ads.RequestBanner();

        Assert.Equal(2, sdk.Banners.Count);
        Assert.Same(first, sdk.Banners[0]);
        Assert.Same(sdk.Banners[1], Ads.bannerView);
        Assert.All(sdk.Banners, b => Assert.Equal(app.Settings.BannerAdUnit, b.AdUnitId));
        Assert.True(app.RunUntil(() => sdk.Banners.All(b => b.IsLoaded)));
        app.Frame();
        Assert.Same(Ads.bannerView, sdk.Inner.DrawnBanner);
        Assert.NotNull(app.Find("AdBanner"));
    }

    [Fact]
    public async Task ShowAlert_fills_the_dialog_and_keeps_the_earlier_callback_when_given_none()
    {
        var (app, _) = await StartScriptedAsync();
        await using var __ = app;
        app.Frame();

        Ads.ShowAlert("Nothing to see", "Just a note", null);
        app.Frame();
        var plain = app.Get("Canvas").Children.Single(c => c.Name == "Alert");
        var alert = plain.GetComponent<Alert>()!;
        Assert.Equal(("Nothing to see", "Just a note"), (alert.heading!.Content, alert.Description!.Content));
        Assert.Null(alert.alertcallback);
        Assert.Null(Ads.alertCallBack);
        app.Click(plain.FindDeep("Ok")!);
        Assert.Equal(0, app.CountUnderCanvas("Alert"));

        int ran = 0;
        DB.callback cb = () => ran++;
        Ads.ShowAlert("With action", "Press OK", cb);
        Ads.ShowAlert("Without", "Press OK too", null);
        app.Frame();
        var dialogs = app.Get("Canvas").Children.Where(c => c.Name == "Alert").ToArray();
        Assert.Equal(2, dialogs.Length);
        Assert.Same(cb, Ads.alertCallBack);
        Assert.Null(dialogs[1].GetComponent<Alert>()!.alertcallback);

        app.Click(dialogs[1].FindDeep("Ok")!);
        Assert.Equal(0, ran);
        Assert.Equal(1, app.CountUnderCanvas("Alert"));
        app.Click(dialogs[0].FindDeep("Ok")!);
        Assert.Equal(1, ran);
        Assert.Equal(0, app.CountUnderCanvas("Alert"));
        Assert.Empty(app.Engine.Exceptions);
    }
}
