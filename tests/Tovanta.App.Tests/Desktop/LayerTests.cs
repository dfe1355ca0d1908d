/*
 * Checks which UI layer receives taps and keys when several overlap, by driving a headless app and
 * its ad SDK double. HomeWithAds brings both to a loaded home screen, and each test then clicks at
 * world coordinates or presses keys and reads what opened or closed. Frames are run between an
 * input and its assertions because the effects show up as the app advances. The tests own the app
 * and the SDK double they receive and dispose them through using declarations.
 */
using Tovanta.App.Ads;
using Tovanta.App.Tests.Ads;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;

namespace Tovanta.App.Tests.Desktop;

public class LayerTests
{
    /// <summary>
    /// Both objects go back to the caller, which must dispose them. The assertion here makes a home
    /// screen that never loads fail at once and not later as a confusing layer error.
    /// </summary>
    private static async Task<(AppHarness App, LateHouseAds Sdk)> HomeWithAds()
    {
        var (app, sdk) = await LateHouseAds.StartAppAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        return (app, sdk);
    }

    [Fact]
    public async Task The_banner_sits_below_dialogs_and_the_menu_and_takes_no_tap_through_them()
    {
        var (app, sdk) = await HomeWithAds();
        await using var _ = app;
        using var __ = sdk;
        // Waits for both sides: the SDK double has drawn a banner and the scene's Creative object
        // is active. Without the second condition the centre read below could belong to a hidden
        // object.
        Assert.True(app.RunUntil(() => sdk.Inner.DrawnBanner is not null && app.Find("AdBanner")?.FindDeep("Creative")?.ActiveInHierarchy == true));
        app.Frames(2);
        var banner = app.Get("AdBanner").FindDeep("Creative")!.Transform.WorldRect.Center;

        app.PressKey(Key.Escape);
        Assert.Equal(1, app.CountUnderCanvas("QuitAlert"));
        app.Frame();
        // Clicks the banner's own centre while the quit dialog is up. Nothing opened and one
        // dialog still standing prove the tap neither fell through nor dismissed the dialog.
        app.Click(banner);
        app.Frames(2);
        Assert.Empty(app.Opened);
        Assert.Equal(1, app.CountUnderCanvas("QuitAlert"));
        app.PressKey(Key.Escape);
        app.Frames(2);

        app.Click(app.GameData.MainPanelMenu!);
        Assert.True(app.GameData.DropDown!.ActiveSelf);
        app.Click(banner);
        app.Frames(2);
        Assert.Empty(app.Opened);
        // The tap landed on the menu's panel, which spans the window's height.
        Assert.True(app.GameData.DropDown.ActiveSelf);
        app.PressKey(Key.Escape);
        app.Frames(2);
        Assert.False(app.GameData.DropDown.ActiveSelf);

        // With nothing over it, the banner takes the tap.
        app.Click(banner);
        app.Frames(2);
        Assert.Single(app.Opened);
    }

    [Fact]
    public async Task A_double_click_on_a_tile_leaves_the_interstitial_up_and_Escape_closes_it_after_a_moment()
    {
        var (app, sdk) = await HomeWithAds();
        await using var _ = app;
        using var __ = sdk;
        Assert.True(app.RunUntil(() => Advertiser.instance!.interstitial!.IsLoaded()));
        var tile = app.GameData.actionButtons[0].Owner;
        app.Frame();
        var at = tile.Transform.WorldRect.Center;

        app.Click(at);
        Assert.True(sdk.IsShowingFullScreenAd);
        // The second click comes 0.15 s after the first, at the same spot, so it lands on the ad
        // that the first click raised.
        app.Frame(0.15);
        app.Click(at);
        app.Frames(3);
        Assert.True(sdk.IsShowingFullScreenAd);
        Assert.Empty(app.Opened);

        // The ad holds the keys: Escape neither reaches the home screen nor, this early, the ad.
        app.PressKey(Key.Escape);
        Assert.True(sdk.IsShowingFullScreenAd);
        Assert.Equal(0, app.CountUnderCanvas("QuitAlert"));
        // Another half second passes before the second Escape, which is the one expected to close
        // the ad. The quit dialog must still be absent, so that key press is not also handled by
        // the home screen.
        app.Frame(0.5);
        app.PressKey(Key.Escape);
        app.Frames(3);
        Assert.False(sdk.IsShowingFullScreenAd);
        Assert.Equal(0, app.CountUnderCanvas("QuitAlert"));
        Assert.True(app.RunUntil(() => app.Find("WebViewObject") is not null), "the game did not open after the ad closed");
    }

    [Fact]
    public async Task The_layers_table_orders_every_canvas()
    {
        var (app, sdk) = await HomeWithAds();
        await using var _ = app;
        using var __ = sdk;
        app.Click(app.GameData.MainPanelMenu!);
        app.Frame();
        Assert.Equal(UiLayer.Menu, app.GameData.DropDown!.GetComponent<Canvas>()!.Layer);
        Assert.True(app.Engine.Ui.TopModal()?.Owner == app.GameData.DropDown);
        // Compares relative order only, so the numbers behind the layers may change as long as the
        // banner stays under the menu and dialogs stay under a full-screen ad.
        Assert.True(Layers.Order(UiLayer.Banner) < Layers.Order(UiLayer.Menu));
        Assert.True(Layers.Order(UiLayer.Dialogs) < Layers.Order(UiLayer.FullScreenAd));
        Assert.False(Layers.IsModal(UiLayer.Banner));
    }
}
