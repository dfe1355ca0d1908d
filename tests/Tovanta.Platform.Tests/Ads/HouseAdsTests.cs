using System.Numerics;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;
using Tovanta.Platform.Ads;
using Tovanta.Server;

namespace Tovanta.Platform.Tests.Ads;

public class HouseAdsTests
{
    public static TheoryData<AdFill, string, string?> Fills => new()
    {
        { AdFill.Normal, "loaded", null },
        { AdFill.Slow, "loaded", null },
        { AdFill.None, "failed", "No fill" },
        { AdFill.Error, "failed", "HTTP 500" },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public async Task An_interstitial_load_ends_in_one_event_raised_off_the_main_thread(AdFill fill, string expected, string? message)
    {
        await using var kit = await AdsKit.StartAsync(fill);
        var (ad, events) = kit.LoadInterstitial();
        // Loading never completes inside the call, not even for a quick server.
        Assert.False(ad.IsLoaded());
        var e = events.WaitFor(expected);
        Assert.NotEqual(kit.MainThreadId, e.Thread);
        Assert.Equal(message, e.Message);
        Assert.Equal(expected == "loaded", ad.IsLoaded());
        Assert.Single(events.All);
        Assert.Contains("GET /ads/interstitial", kit.Server.RequestLog);
        if (expected == "loaded")
        {
            Assert.StartsWith("tv-interstitial-", ad.CreativeId);
            Assert.Contains(kit.Server.RequestLog, r => r.StartsWith("GET /ads/creatives/interstitial-", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_or_never_answers_fails_the_load_with_a_message()
    {
        // Port 9 on loopback has nobody listening: the connection is refused at once.
        await using var refused = await AdsKit.StartAsync(adServerUrl: "http://127.0.0.1:9");
        var (ad, events) = refused.LoadInterstitial();
        var e = events.WaitFor("failed");
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.NotEqual("No fill", e.Message);
        Assert.False(ad.IsLoaded());
        Assert.Contains(refused.Lines, l => l.Contains("did not load", StringComparison.Ordinal));

        await using var silent = await CreativeServer.StartAsync();
        silent.Stall = true;
        await using var waiting = await AdsKit.StartAsync(adServerUrl: silent.BaseUrl, timeout: TimeSpan.FromSeconds(1));
        var (ad2, events2) = waiting.LoadInterstitial();
        Assert.StartsWith("No fill", events2.WaitFor("failed").Message);
        Assert.False(ad2.IsLoaded());
    }

    [Fact]
    public async Task A_creative_whose_image_is_not_an_image_fails_to_load_and_nothing_is_shown()
    {
        await using var creatives = await CreativeServer.StartAsync();
        await using var kit = await AdsKit.StartAsync(adServerUrl: creatives.BaseUrl);
        var (ad, events) = kit.LoadInterstitial();
        Assert.Contains("could not be decoded", events.WaitFor("failed").Message);
        ad.Show();
        kit.Frame();
        Assert.Null(kit.Engine.Scene.Find("AdInterstitial"));
        Assert.DoesNotContain("opening", events.Names);
        Assert.Empty(kit.Engine.Exceptions);
    }

    [Fact]
    public async Task A_shown_interstitial_covers_everything_and_takes_every_pointer_until_closed()
    {
        await using var kit = await AdsKit.StartAsync();
        var web = kit.AddWebView();
        var (ad, events) = kit.LoadedInterstitial();

        ad.Show();
        Assert.False(ad.IsLoaded());
        Assert.NotEqual(kit.MainThreadId, events.WaitFor("opening").Thread);
        kit.Frame();
        var overlay = kit.Engine.Scene.Find("AdInterstitial")!;
        Assert.NotNull(overlay);
        var top = kit.Engine.Ui.Canvases(kit.Engine.Scene).Last();
        Assert.Same(overlay, top.Owner);
        Assert.Equal(UiLayer.FullScreenAd, top.Layer);

        // Corners and edges around the creative: none of it reaches the app's canvas or the game's web view.
        foreach (var p in new Vector2[] { new(2, 2), new(538, 958), new(270, 950), new(5, 480), new(535, 300) })
            kit.Tap(p);
        kit.Backend.Wheel(new Vector2(270, 480), -3);
        kit.Frame();
        Assert.Equal(0, kit.ClicksBelow);
        Assert.Equal((0, 0, 0), (web.Downs, web.Ups, web.Wheels));
        Assert.NotNull(kit.Engine.Scene.Find("AdInterstitial"));

        // The creative fills the window's width less a margin and keeps the picture's shape.
        var card = overlay.FindDeep("Creative")!.Transform.WorldRect;
        Assert.InRange(card.Width / card.Height, 1080f / 1920 - 0.01f, 1080f / 1920 + 0.01f);
        Assert.True(card.X >= 0 && card.Right <= 540 && card.Y >= 0 && card.Bottom <= 960, card.ToString());
        // Made at the size it is drawn, not at the 1080 pixels the creative has.
        Assert.Contains(kit.Backend.TexturesDrawn, t => t.Where == card && t.Texture.Width == (int)MathF.Ceiling(card.Width));
        Assert.Contains(kit.Backend.TextsDrawn, t => t.Text == "Ad");
        Assert.Contains(kit.Backend.TextsDrawn, t => t.Text == "✕");

        var close = overlay.FindDeep("Close")!;
        Assert.True(close.Transform.WorldRect.Width >= 44, "the close control is too small to hit");
        // The second click of a double-click on a tile comes a moment after the ad opened: it is ignored.
        kit.Tap(close);
        Assert.NotNull(kit.Engine.Scene.Find("AdInterstitial"));
        kit.PastAdGrace();
        kit.Tap(close);
        Assert.Null(kit.Engine.Scene.Find("AdInterstitial"));
        Assert.NotEqual(kit.MainThreadId, events.WaitFor("closed").Thread);
        Assert.Equal(new[] { "loaded", "opening", "closed" }, events.Names);

        // With the ad gone the pointer reaches the game again.
        kit.Tap(new Vector2(270, 480));
        Assert.Equal(1, web.Downs);
        Assert.Empty(kit.Engine.Exceptions);
    }

    [Fact]
    public async Task The_overlay_follows_the_window_when_it_turns_to_landscape()
    {
        await using var kit = await AdsKit.StartAsync();
        var (ad, _) = kit.LoadedInterstitial();
        kit.Backend.SetSize(960, 540);
        ad.Show();
        kit.Frame();
        kit.Frame();
        var overlay = kit.Engine.Scene.Find("AdInterstitial")!;
        Assert.True(overlay.GetComponent<CanvasScaler>()!.Fit);
        var card = overlay.FindDeep("Creative")!.Transform.WorldRect;
        Assert.True(card.Y >= 0 && card.Bottom <= 540 && card.X > 0 && card.Right < 960, card.ToString());
        Assert.InRange(card.Width / card.Height, 1080f / 1920 - 0.01f, 1080f / 1920 + 0.01f);
        var close = overlay.FindDeep("Close")!.Transform.WorldRect;
        Assert.True(close.Y >= 0 && close.Right <= 960, close.ToString());
    }

    // Loaded for one window and shown in another: the picture is never larger than the card, and is
    // made sharp again when the window has grown since the load; closing the ad frees what it drew.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public async Task A_creative_is_held_at_the_size_it_is_drawn_and_its_texture_goes_when_the_ad_closes(int showWidth, int showHeight)
    {
        await using var kit = await AdsKit.StartAsync();
        var (ad, events) = kit.LoadedInterstitial();
        kit.Backend.SetSize(showWidth, showHeight);
        ad.Show();
        var overlay = kit.Engine.Scene.Find("AdInterstitial")!;
        var card = overlay.FindDeep("Creative")!;
        Texture2D Drawn() => kit.Backend.TexturesDrawn.Single(t => t.Where == card.Transform.WorldRect).Texture;
        Assert.True(kit.RunUntil(() => kit.Backend.TexturesDrawn.Any(t => t.Where == card.Transform.WorldRect) &&
            Drawn().Width == (int)MathF.Ceiling(card.Transform.WorldRect.Width)), $"drawn at {Drawn().Width} for a card of {card.Transform.WorldRect}");
        var texture = Drawn();
        Assert.Equal((int)MathF.Ceiling(card.Transform.WorldRect.Height), texture.Height);

        kit.PastAdGrace();
        kit.Tap(overlay.FindDeep("Close")!);
        events.WaitFor("closed");
        kit.Frame();
        Assert.Contains(texture, kit.Backend.Released);
        Assert.Empty(kit.Engine.Exceptions);
    }

    [Fact]
    public async Task A_shown_ad_reports_its_closing_to_its_own_subscribers_after_a_newer_ad_was_made()
    {
        await using var kit = await AdsKit.StartAsync();
        var (shown, shownEvents) = kit.LoadedInterstitial();
        shown.Show();
        var (next, nextEvents) = kit.LoadInterstitial();
        nextEvents.WaitFor("loaded");
        kit.PastAdGrace();
        kit.Tap(kit.Engine.Scene.Find("AdInterstitial")!.FindDeep("Close")!);
        shownEvents.WaitFor("closed");
        Assert.DoesNotContain("closed", nextEvents.Names);
        Assert.True(next.IsLoaded());
        // A second show of the same object is refused; the new one shows.
        shown.Show();
        kit.Frame();
        Assert.Null(kit.Engine.Scene.Find("AdInterstitial"));
        next.Show();
        kit.Frame();
        Assert.NotNull(kit.Engine.Scene.Find("AdInterstitial"));
    }

    [Theory]
    [InlineData("https://example.test/landing", true)]
    [InlineData("http://127.0.0.1:9/games/brick-blitz", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:someone@example.test", false)]
    [InlineData("games/relative", false)]
    [InlineData("", false)]
    public async Task A_click_on_the_creative_opens_only_web_addresses_and_then_reports_leaving(string click, bool opens)
    {
        await using var reference = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true });
        await using var creatives = await CreativeServer.StartAsync();
        creatives.ImageUrl = reference.BaseUrl + "/ads/creatives/interstitial-golden-goal.png";
        creatives.Click = click;
        await using var kit = await AdsKit.StartAsync(adServerUrl: creatives.BaseUrl);
        var (ad, events) = kit.LoadedInterstitial();
        ad.Show();
        kit.PastAdGrace();
        kit.Tap(kit.Engine.Scene.Find("AdInterstitial")!.FindDeep("Creative")!);
        if (opens)
        {
            Assert.Equal(new[] { click }, kit.Opened);
            Assert.NotEqual(kit.MainThreadId, events.WaitFor("leaving").Thread);
        }
        else
        {
            Assert.Empty(kit.Opened);
            Assert.Contains(kit.Lines, l => l.Contains("not a web page", StringComparison.Ordinal));
            Thread.Sleep(100);
            Assert.DoesNotContain("leaving", events.Names);
        }
        // The ad stays up after a click; only its close control removes it.
        Assert.NotNull(kit.Engine.Scene.Find("AdInterstitial"));
        Assert.DoesNotContain("closed", events.Names);
    }

    private static RectF StripRect(AdsKit kit) => kit.Engine.Scene.Find("AdBanner")!.FindDeep("Creative")!.Transform.WorldRect;

    [Fact]
    public async Task Banners_accumulate_and_the_newest_is_drawn_at_the_bottom_centre_at_the_ui_scale()
    {
        await using var kit = await AdsKit.StartAsync();
        var first = (HouseBanner)kit.Sdk.CreateBanner("banner-unit", 320, 50, AdPosition.Bottom);
        first.LoadAd(AdRequest.Default());
        Assert.True(kit.RunUntil(() => first.IsLoaded));
        var second = (HouseBanner)kit.Sdk.CreateBanner("banner-unit", 320, 50, AdPosition.Bottom);
        second.LoadAd(AdRequest.Default());
        Assert.True(kit.RunUntil(() => second.IsLoaded));
        kit.Frame();
        kit.Frame();

        Assert.Equal(new IBannerView[] { first, second }, kit.Sdk.Banners);
        Assert.Same(second, kit.Sdk.DrawnBanner);
        Assert.NotEqual(first.CreativeId, second.CreativeId);
        var root = kit.Engine.Scene.Find("AdBanner")!;
        Assert.Equal(UiLayer.Banner, root.GetComponent<Canvas>()!.Layer);
        // 320 x 50 points are 960 x 150 units of the 1080-wide layout: 480 x 75 pixels in a 540-wide window.
        Assert.Equal(new RectF(30, 885, 480, 75), StripRect(kit));
        Assert.Single(kit.Backend.TexturesDrawn, t => t.Where == StripRect(kit));
        Assert.Contains(kit.Server.RequestLog, r => r == "GET /ads/banner");

        kit.Tap(StripRect(kit).Center);
        Assert.Equal(new[] { second.ClickUrl }, kit.Opened);
        Assert.StartsWith(kit.Server.BaseUrl + "/games/", second.ClickUrl);
    }

    [Fact]
    public async Task The_banner_steps_aside_while_a_game_is_open_and_returns_after()
    {
        await using var kit = await AdsKit.StartAsync();
        var banner = kit.Sdk.CreateBanner("banner-unit", 320, 50, AdPosition.Bottom);
        banner.LoadAd(AdRequest.Default());
        Assert.True(kit.RunUntil(() => banner.IsLoaded));
        kit.Frame();
        var strip = kit.Engine.Scene.Find("AdBanner")!.FindDeep("Creative")!;
        Assert.True(strip.ActiveInHierarchy);

        var web = kit.AddWebView();
        kit.Frame();
        kit.Frame();
        Assert.False(strip.ActiveInHierarchy);
        Assert.DoesNotContain(kit.Backend.TexturesDrawn, t => t.Where.Bottom >= 959);
        kit.Tap(new Vector2(270, 940));
        Assert.Empty(kit.Opened);
        Assert.Equal(1, web.Downs);

        kit.Engine.Scene.Destroy(web.Owner.Parent);
        kit.Frame();
        kit.Frame();
        Assert.True(strip.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(AdFill.None)]
    [InlineData(AdFill.Error)]
    public async Task A_banner_without_a_creative_draws_nothing(AdFill fill)
    {
        await using var kit = await AdsKit.StartAsync(fill);
        var banner = kit.Sdk.CreateBanner("banner-unit", 320, 50, AdPosition.Bottom);
        banner.LoadAd(AdRequest.Default());
        Assert.True(kit.RunUntil(() => kit.Lines.Any(l => l.Contains("banner for banner-unit did not load", StringComparison.Ordinal))));
        kit.Frame();
        Assert.False(banner.IsLoaded);
        Assert.Null(kit.Engine.Scene.Find("AdBanner"));
        Assert.Single(kit.Sdk.Banners);
    }

    [Fact]
    public async Task Initialisation_completes_on_a_worker_thread()
    {
        await using var kit = await AdsKit.StartAsync();
        var done = new TaskCompletionSource<int>();
        kit.Sdk.Initialize(_ => done.SetResult(Environment.CurrentManagedThreadId));
        Assert.NotEqual(kit.MainThreadId, await done.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
