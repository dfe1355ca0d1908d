using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Input;

namespace Tovanta.App.Tests.Startup;

public class StartupTests
{
    private const string CreationValues =
        "{\"UpdateVersion\":\"1\",\"category\":0,\"gameOpened\":false,\"Orientation\":\"Portrait\",\"HomeScreenGame\":true,\"isLoaded\":false,\"MainPanel\":true,\"GameID\":\"QV001\",\"topGameCount\":0,\"appUpdateVersion\":\"1.0\"}";

    [Fact]
    public async Task First_run_creates_the_state_file_with_exact_bytes_before_anything_loads()
    {
        await using var app = await AppHarness.StartAsync();
        app.Frame();
        Assert.Equal(CreationValues, app.StateFileText);
        Assert.True(Directory.Exists(app.DataDir + "/LocalData/"));
    }

    [Fact]
    public async Task Online_first_run_downloads_the_catalogue_after_the_splash_and_fills_the_home_screen()
    {
        await using var app = await AppHarness.StartAsync();
        app.Frame();
        Assert.DoesNotContain(app.Requests, r => r.EndsWith("/probe"));
        app.Frame(1.0);
        app.Frame(1.0);
        Assert.DoesNotContain(app.Requests, r => r.EndsWith("/probe"));
        app.Frame(2.0);
        Assert.Contains(app.Requests, r => r.EndsWith("/probe"));
        Assert.True(app.RunUntilHomeLoaded(), "home icons did not finish: " + string.Join("\n", app.Lines));
        Assert.True(app.GameData.jsonLoad);
        Assert.False(app.GameData.loadingPanel!.ActiveSelf);
        Assert.Empty(app.Engine.Exceptions);
        Assert.Contains("\"isLoaded\":true", app.StateFileText);
    }

    [Fact]
    public async Task Offline_first_run_shows_the_no_connection_dialog_over_the_splash()
    {
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9" });
        app.PassSplash();
        Assert.Equal(1, app.CountUnderCanvas("InternetAlert"));
        Assert.True(app.Get("Splash").ActiveSelf);
        Assert.False(app.Get("LoadingText").ActiveSelf);
        Assert.False(app.GameData.jsonLoad);
    }

    [Fact]
    public async Task Escape_during_the_splash_opens_the_quit_dialog_and_confirming_saves_and_quits()
    {
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9" });
        app.Frame();
        app.PressKey(Key.Escape);
        Assert.Equal(1, app.CountUnderCanvas("QuitAlert"));
        // A second press is the open dialog's cancel, not a second dialog.
        app.PressKey(Key.Escape);
        app.Frame();
        Assert.Equal(0, app.CountUnderCanvas("QuitAlert"));
        app.PressKey(Key.Escape);
        var dialog = app.Get("Canvas").Children.Single(c => c.Name == "QuitAlert" && !app.Engine.Scene.IsPendingDestroy(c));
        app.Db.category = 3;
        app.Click(dialog.FindDeep("Primary")!);
        Assert.True(app.Engine.HasQuit);
        Assert.Contains("\"category\":3", app.StateFileText);
    }

    [Theory]
    [InlineData(2560, 170)]
    [InlineData(1920, 170)]
    [InlineData(1919, 172)]
    [InlineData(1600, 144)]
    [InlineData(1280, 115)]
    [InlineData(1000, 90)]
    [InlineData(960, 86)]
    public void Web_view_margin_follows_the_screen_height(int height, float margin) =>
        Assert.Equal(margin, GameData.ComputeMargin(height));
}
