using Tovanta.App.Menu;
using Tovanta.App.Platform;
using Tovanta.App.Tests.Harness;
using Tovanta.Platform.Share;

namespace Tovanta.App.Tests.Menu;

public class DropDownMenuTests
{
    private const string Title = "Tovanta - King of multi genre games";

    [Theory]
    [InlineData("http://s/1", "http://s/2", Title + "\n\nPlaystore Download Link: http://s/1\n\nApp Store Download Link: http://s/2")]
    [InlineData("http://s/1", "", Title + "\n\nPlaystore Download Link: http://s/1")]
    [InlineData("", "http://s/2", Title + "\n\nApp Store Download Link: http://s/2")]
    [InlineData("", "", Title)]
    public async Task Share_opens_the_share_panel_with_the_store_pages_that_are_set(string store, string second, string expected)
    {
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9" });
        app.Frame();
        app.Settings.StoreUrl = store;
        app.Settings.SecondStoreUrl = second;
        var panel = new SharePanel(app.Engine);
        var menu = app.Get("DropDown").GetComponent<DropDownMenu>()!;
        menu.Services = new AppServices { Settings = app.Settings, WebViews = app.WebViews, Ads = app.Ads, Analytics = app.Analytics, Share = panel };

        menu.OnShare();
        app.Frame();

        Assert.Equal(Title, panel.Title);
        Assert.Equal(expected, panel.Text);
        Assert.NotNull(app.Find(SharePanel.ObjectName));
        Assert.Contains(app.Backend.TextsDrawn, t => t.Text.Contains(Title, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a+b c", "a%2bb%20c")]
    [InlineData("", "")]
    [InlineData("Tovanta - Help", "Tovanta%20-%20Help")]
    [InlineData("x@y.z?a=1&b=2", "x%40y.z%3fa%3d1%26b%3d2")]
    [InlineData("line\nnext", "line%0anext")]
    [InlineData("café", "caf%c3%a9")]
    [InlineData("~_-.*()", "~_-.*()")]
    public void Mailto_escaping(string input, string expected) => Assert.Equal(expected, DropDownMenu.MyEscapeURL(input));

    [Fact]
    public async Task Menu_entries_on_the_home_screen_email_exit_close_and_reopen()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded(), string.Join("\n", app.Lines));
        var dropDown = app.Get("DropDown");

        app.Click(app.GameData.MainPanelMenu!);
        Assert.True(dropDown.ActiveSelf);
        app.Click(dropDown.FindDeep("Item4")!);
        Assert.Equal("mailto:" + app.Settings.SupportEmail + "?subject=Tovanta%20-%20Help&body=", Assert.Single(app.Opened));

        var menu = dropDown.GetComponent<DropDownMenu>()!;
        menu.OnExitGame();
        menu.OnExitGame();
        app.Frame();
        Assert.Equal(2, app.CountUnderCanvas("QuitAlert"));
        Assert.True(dropDown.ActiveSelf);

        foreach (var d in app.Get("Canvas").Children.Where(c => c.Name == "QuitAlert").ToList()) app.Engine.Scene.Destroy(d);
        app.Frame();
        app.Click(dropDown.FindDeep("Close")!);
        Assert.False(dropDown.ActiveSelf);
        Assert.False(dropDown.IsDestroyed);
        app.Click(app.GameData.MainPanelMenu!);
        Assert.Same(dropDown, app.Get("DropDown"));
        Assert.True(dropDown.ActiveSelf);
    }
}
