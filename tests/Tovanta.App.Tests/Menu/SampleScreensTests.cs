using System.Globalization;
using System.Numerics;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;

namespace Tovanta.App.Tests.Menu;

public class SampleScreensTests
{
    private static async Task<(AppHarness App, SceneObject Panel, SampleWebView Sample)> OpenAsync(HarnessOptions? o = null)
    {
        var app = await AppHarness.StartAsync(o);
        app.Frame();
        var panel = SamplesFixture.Panel(app);
        Assert.False(panel.ActiveSelf);
        app.PressKey(Key.F2);
        Assert.True(panel.ActiveSelf);
        return (app, panel, panel.GetComponentInChildren<SampleWebView>()!);
    }

    [Fact]
    public async Task F2_shows_and_hides_the_samples_panel()
    {
        var (app, panel, _) = await OpenAsync();
        await using var _app = app;
        app.PressKey(Key.F2);
        Assert.False(panel.ActiveSelf);
        app.PressKey(Key.F2);
        Assert.True(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    public async Task Only_the_portrait_device_orientation_turns_the_screen_to_portrait(int orientation, bool portrait)
    {
        var (app, _, sample) = await OpenAsync();
        await using var _app = app;
        // Start from the other shape, so the call has to turn the screen.
        app.Engine.Screen.Orientation = portrait ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        app.Db.URL = app.Server!.BaseUrl + "/games/galaxy-raiders";
        sample.orientation = (DeviceOrientation)orientation;
        sample.loadGame();
        app.Frame();
        Assert.Equal(portrait ? (540, 960) : (960, 540), (app.Backend.Width, app.Backend.Height));
    }

    [Fact]
    public async Task Open_here_loads_the_recorded_address_and_leaves_the_home_screen_alone()
    {
        var (app, panel, sample) = await OpenAsync();
        await using var _app = app;
        var gd = app.GameData;
        var sceneUrl = sample.Url;
        Assert.EndsWith("/games/galaxy-raiders", sceneUrl);
        app.Db.URL = "http://127.0.0.1:9/games/my game";
        bool mainPanel = app.Db.MainPanel;
        var stateBefore = app.StateFileText;
        float match = gd.canvas!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight;
        bool menuShown = gd.MainPanelMenu!.ActiveSelf, closeShown = gd.MainPanelClose!.ActiveSelf;

        app.Click(panel.FindDeep("LoadGame")!);

        Assert.Equal("http://127.0.0.1:9/games/my game", sample.Url);
        var view = app.WebViews.Views.Last();
        Assert.Equal(new[] { "http://127.0.0.1:9/games/my%20game" }, view.LoadedUrls);
        Assert.Equal((0, (int)gd.marginYPos, 0, 0, false), view.Margins);
        Assert.True(view.Visible);
        Assert.Same(view, sample.webViewObject!.View);
        Assert.Equal("WebViewObject", sample.webViewObject.Owner.Name);
        Assert.Equal(mainPanel, app.Db.MainPanel);
        Assert.Equal(stateBefore, app.StateFileText);
        Assert.Equal(match, gd.canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Equal(menuShown, gd.MainPanelMenu.ActiveSelf);
        Assert.Equal(closeShown, gd.MainPanelClose.ActiveSelf);

        view.RaiseLoaded(view.CurrentUrl!);
        Assert.Equal(new[] { EmbeddedWebView.UserAgentScript }, view.Scripts);
        view.RaiseMessage("ua=HeadlessTest/1");
        Assert.Equal("ua=HeadlessTest/1", sample.status!.Content);

        // The header strip stays above the web view, with the control that ends it.
        app.Click(panel.FindDeep("CloseWebView")!);
        Assert.Null(app.Find("WebViewObject"));
        Assert.True(view.Disposed);
    }

    [Fact]
    public async Task Open_here_copies_a_packaged_game_into_the_data_folder_before_loading_it()
    {
        var assets = Path.Combine(Path.GetTempPath(), "tovanta-tests", Guid.NewGuid().ToString("N"), "assets");
        Directory.CreateDirectory(Path.Combine(assets, "pack"));
        foreach (var ext in new[] { "jpg", "js", "html" }) File.WriteAllText(Path.Combine(assets, "pack", "game." + ext), ext + " bytes");
        var (app, _, sample) = await OpenAsync(new HarnessOptions { AssetsDir = assets });
        await using var _app = app;
        app.Db.URL = "pack/game.html";
        sample.loadGame();
        app.Frame();
        foreach (var ext in new[] { "jpg", "js", "html" })
            Assert.Equal(ext + " bytes", File.ReadAllText(Path.Combine(app.DataDir, "pack", "game." + ext)));
        Assert.Equal(new[] { "file://" + app.DataDir + "/pack/game.html" }, app.WebViews.Views.Last().LoadedUrls);
    }

    [Fact]
    public async Task Through_the_ad_changes_only_the_address_in_memory_and_the_launch_path_opens_it_after_the_ad()
    {
        var ads = new SamplesFixture.ReadyInterstitialAds();
        var (app, panel, sample) = await OpenAsync(new HarnessOptions { Ads = ads });
        await using var _app = app;
        app.Db.URL = "http://127.0.0.1:9/games/other";
        var (orientation, gameId, mainPanel, opened) = (app.Db.Orientation, app.Db.GameID, app.Db.MainPanel, app.Db.gameOpened);
        var stateBefore = app.StateFileText;
        int views = app.WebViews.Views.Count;

        app.Click(panel.FindDeep("Game")!);

        Assert.Equal(sample.Url, app.Db.URL);
        Assert.Equal((orientation, gameId, mainPanel, opened), (app.Db.Orientation, app.Db.GameID, app.Db.MainPanel, app.Db.gameOpened));
        Assert.Equal(stateBefore, app.StateFileText);
        Assert.DoesNotContain(sample.Url, app.StateFileText);
        var shown = Assert.Single(ads.Interstitials, i => i.Shown > 0);
        Assert.Equal(views, app.WebViews.Views.Count);

        shown.Close();
        Assert.True(app.RunUntil(() => app.WebViews.Views.Count > views, 5), string.Join("\n", app.Lines));
        Assert.Equal(new[] { sample.Url }, app.WebViews.Views.Last().LoadedUrls);
    }

    /// <summary>The middle of the k-th immediate-mode button from the bottom of a 540 x 960 window.</summary>
    private static Vector2 HeaderButton(int k) => new(270, 960 - 50 * k + 25);

    [Fact]
    public async Task Header_buttons_work_on_the_current_web_view_and_do_nothing_without_one()
    {
        var (app, _, sample) = await OpenAsync();
        await using var _app = app;
        for (int k = 1; k <= 5; k++) app.Click(HeaderButton(k));
        Assert.Empty(app.WebViews.Views);
        Assert.Empty(app.Engine.Exceptions);
        Assert.Contains(app.Backend.TextsDrawn, t => t.Text == "clear custom header" && t.Where.Y >= 960 - 250 && t.Where.Y < 960 - 200);

        app.Db.URL = "http://127.0.0.1:9/games/galaxy-raiders";
        sample.loadGame();
        app.Frame();
        var view = app.WebViews.Views.Last();

        var before = DateTime.Now;
        app.Click(HeaderButton(2));
        var value = view.GetCustomHeaderValue("custom_timestamp");
        Assert.NotNull(value);
        var stamp = DateTime.Parse(value, CultureInfo.CurrentCulture);
        Assert.InRange(stamp, before.AddSeconds(-2), DateTime.Now.AddSeconds(1));

        int calls = view.Calls.Count;
        app.Click(HeaderButton(3));
        Assert.Equal(calls, view.Calls.Count);
        Assert.Equal(value, view.GetCustomHeaderValue("custom_timestamp"));

        app.Click(HeaderButton(1));
        Assert.Equal(app.Settings.HeadersEchoUrl, view.LoadedUrls.Last());
        Assert.EndsWith("/headers", view.LoadedUrls.Last());

        app.Click(HeaderButton(4));
        Assert.Null(view.GetCustomHeaderValue("custom_timestamp"));
        view.AddCustomHeader("other", "1");
        app.Click(HeaderButton(2));
        app.Click(HeaderButton(5));
        Assert.Null(view.GetCustomHeaderValue("custom_timestamp"));
        Assert.Null(view.GetCustomHeaderValue("other"));
    }

    [Fact]
    public async Task The_address_label_shows_what_Open_here_opens_and_the_status_stays_above_its_web_view()
    {
        var (app, panel, sample) = await OpenAsync();
        await using var _app = app;
        var label = panel.FindDeep("SampleWebView")!.FindChild("Url")!.GetComponent<Text>()!;
        app.Frame();
        Assert.Equal(sample.Url, label.Content);
        var chosen = app.Server!.BaseUrl + "/games/neon-dash";
        app.Db.URL = chosen;
        app.Frame();
        Assert.Equal(chosen, label.Content);
        app.Click(panel.FindDeep("LoadGame")!);
        var view = app.WebViews.Views[^1];
        Assert.Equal(chosen, view.LoadedUrls.Single());
        Assert.Equal(chosen, label.Content);

        // The web view covers the window below its top margin; the status line sits in the strip above it.
        app.Frame();
        var status = sample.status!.Owner.Transform.WorldRect;
        Assert.True(status.Height > 0 && status.Bottom <= view.Margins.Top, $"status {status} under a web view from {view.Margins.Top}");
    }
}
