using Tovanta.App.Home;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.UI;
using static Tovanta.App.Tests.Offline.RetryTests;

namespace Tovanta.App.Tests.Offline;

public class OfflineNoticeTests
{
    private static bool NoticeDrawn(AppHarness app)
    {
        app.Frame();
        return app.Backend.TextsDrawn.Any(t => t.Text == OfflineNotice.Message);
    }

    [Fact]
    public async Task An_offline_start_says_so_under_the_header_and_Retry_once_online_brings_the_catalogue_and_removes_it()
    {
        await using var online = await CompleteRun();
        Assert.False(NoticeDrawn(online));
        var live = (online.Settings.ProbeUrl, online.Settings.CatalogueUrl);

        await using var app = await online.RestartAsync(new HarnessOptions { ProbeUrl = Dead + "/probe", CatalogueUrl = Dead + "/gamesdata.php" });
        app.PassSplash();
        app.Frames(3);
        Assert.True(app.Scene.OfflineNotice.Shown);
        Assert.True(NoticeDrawn(app));
        var listTop = app.GameData.GamesList!.Transform.WorldRect.Y;
        var bar = app.Get("OfflineNotice").Transform.WorldRect;
        Assert.True(listTop >= bar.Bottom - 0.5f, $"the list ({listTop}) starts under the notice ({bar.Bottom})");

        // Retry while still offline: the no-connection dialog, and the notice stays.
        app.Click(app.Get("OfflineNotice").FindChild("Retry")!);
        Assert.Single(Dialogs(app));
        Assert.True(app.Scene.OfflineNotice.Shown);
        Destroy(app, Dialogs(app)[0]);

        (app.Settings.ProbeUrl, app.Settings.CatalogueUrl) = live;
        app.Click(app.Get("OfflineNotice").FindChild("Retry")!);
        Assert.True(app.RunUntil(() => app.GameData.jsonLoad && app.Engine.Http.InFlight == 0));
        app.Frames(2);
        Assert.False(app.Scene.OfflineNotice.Shown);
        Assert.False(NoticeDrawn(app));
        Assert.True(app.GameData.GamesList!.Transform.WorldRect.Y < listTop);
        Assert.Empty(Dialogs(app));
    }

    private static void Destroy(AppHarness app, Engine.Core.SceneObject o)
    {
        app.Engine.Scene.Destroy(o);
        app.Frame();
    }

    [Fact]
    public async Task A_games_server_that_fails_while_the_probe_passes_is_named_in_the_dialog_and_the_saved_home_carries_the_notice()
    {
        await using var online = await CompleteRun();
        await using var app = await online.RestartAsync(new HarnessOptions { CatalogueUrl = Dead + "/gamesdata.php" });
        app.PassSplash();
        Assert.True(app.RunUntil(() => Dialogs(app).Count == 1));
        app.Frames(2);
        var dialog = Dialogs(app)[0];
        Assert.Equal("Games unavailable", dialog.FindDeep("Heading")!.GetComponent<Text>()!.Content);
        var message = dialog.FindDeep("Message")!.GetComponent<Text>()!.Content;
        Assert.Contains("games server could not be reached", message);
        Assert.DoesNotContain("internet", message, StringComparison.OrdinalIgnoreCase);
        Assert.True(app.Scene.OfflineNotice.Shown);
    }
}
