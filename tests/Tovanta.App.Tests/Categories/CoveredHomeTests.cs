using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Tests.Categories;

public class CoveredHomeTests
{
    // A software renderer pays for every pixel drawn, so a screen hidden under another's opaque
    // backdrop must cost nothing to draw, and come back whole when it is uncovered.
    [Fact]
    public async Task A_category_screen_covers_the_home_screen_so_the_home_is_not_drawn_beneath_it()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        app.Frames(3);
        var homeIcons = app.GameData.actionButtons.Select(b => b.Owner.GetComponent<Image>()!.Sprite!.Texture).ToHashSet();
        bool HomeDrawn() => app.Backend.TexturesDrawn.Any(d => homeIcons.Contains(d.Texture));
        Assert.True(HomeDrawn());

        var panel = app.GameData.AllGamesPanel[4];
        panel.SetActive(true);
        app.Frames(2);
        Assert.False(HomeDrawn());
        Assert.Contains(app.Backend.TexturesDrawn, d => d.Where == new RectF(0, 0, app.Backend.Width, app.Backend.Height));

        panel.SetActive(false);
        app.Frames(2);
        Assert.True(HomeDrawn());
    }
}
