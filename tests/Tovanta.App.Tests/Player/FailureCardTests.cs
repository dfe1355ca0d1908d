/*
 * Checks what the player sees when a game's page fails, stalls, loads in time or is drawn by the
 * browser in a window of its own. The tests share OpenNeonDash, which starts a harness and opens
 * the first action tile, and then play the browser's part by raising events on the returned
 * HeadlessWebView. After each event they run frames so that the app can react, and then read the
 * GameFailureCard, the status line, the keyboard focus and the view's recorded loads. Time is
 * simulated: a frame count multiplied by a step in seconds decides whether the fifteen-second
 * limit has passed.
 */
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;

namespace Tovanta.App.Tests.Player;

public class FailureCardTests
{
    /// <summary>
    /// Ownership of the harness passes to the caller, so each test follows this call with an await
    /// using of its own. The splash has to be passed and the home loaded first, because the tile
    /// that is clicked comes from the loaded home.
    /// </summary>
    private static async Task<(AppHarness App, HeadlessWebView View, GameFailureCard Card)> OpenNeonDash()
    {
        var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        app.Click(app.GameData.actionButtons[0].Owner);
        // Ties the first action tile to the game whose title the tests expect; if the catalogue's
        // order changed, the run would stop here rather than at a later text comparison.
        Assert.Equal("TV111", app.Db.GameID);
        var web = app.Get("WebViewObject");
        // The view just opened is the last in the list, and the card is a component on the same
        // object as the web view, so a new game means fetching both again.
        return (app, app.WebViews.Views[^1], web.GetComponent<GameFailureCard>()!);
    }

    /// <summary>
    /// Each row holds a label, the event to raise, the card's sentence and the exact status line.
    /// The card words the cause for a player while the status line keeps the technical text. The
    /// two crash rows use the same RaiseCrashed call and differ only in its text, so it is the text
    /// that must lead to the memory message or the general one.
    /// </summary>
    public static TheoryData<string, Action<HeadlessWebView>, string, string> Failures => new()
    {
        { "refused", v => v.RaiseError("net::ERR_CONNECTION_REFUSED at http://127.0.0.1:9/game"), "The game's server did not answer.", "net::ERR_CONNECTION_REFUSED at http://127.0.0.1:9/game" },
        { "404", v => v.RaiseHttpError("404"), "The game was not found on its server.", "HTTP error 404" },
        { "503", v => v.RaiseHttpError("503"), "The game's server had a problem and could not send the game.", "HTTP error 503" },
        { "no name", v => v.RaiseError("net::ERR_NAME_NOT_RESOLVED at http://nowhere.invalid/"), "The game's server could not be found.", "net::ERR_NAME_NOT_RESOLVED at http://nowhere.invalid/" },
        { "out of memory", v => v.RaiseCrashed("The game used more memory than it may (512 MB) and was stopped: http://x/"), "The game ran out of memory and was stopped.", "The game used more memory than it may (512 MB) and was stopped: http://x/" },
        { "crash", v => v.RaiseCrashed("The game's page stopped unexpectedly (crashed): http://x/"), "The game stopped unexpectedly.", "The game's page stopped unexpectedly (crashed): http://x/" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_load_shows_a_card_with_the_game_and_the_cause_and_the_status_line_keeps_its_text(
        string _, Action<HeadlessWebView> fail, string message, string status)
    {
        var (app, view, card) = await OpenNeonDash();
        // Named with two underscores because the single one is already the parameter that takes
        // the row's label.
        await using var __ = app;
        Assert.False(card.Shown);
        fail(view);
        app.Frames(2);
        Assert.True(card.Shown);
        Assert.Equal("Neon Dash", card.Title);
        Assert.Equal(message, card.Message);
        Assert.Equal(status, app.Scene.Status.Content);
        // Looks at what was really drawn, since the card's Title could be right while nothing
        // reached the screen.
        Assert.Contains(app.Backend.TextsDrawn, t => t.Text == "Neon Dash");

        // The keyboard is on Retry, which loads the game again and puts the page back in front.
        var retry = app.Get("FailureCard").FindDeep("Retry")!;
        Assert.Equal(retry, app.Engine.Ui.Focus.Current);
        // Counted just before the key press, so the check asks for exactly one more load whatever
        // came earlier.
        int loads = view.LoadedUrls.Count;
        app.PressKey(Tovanta.Engine.Input.Key.Enter);
        Assert.Equal(loads + 1, view.LoadedUrls.Count);
        Assert.Equal(view.LoadedUrls[0], view.LoadedUrls[^1]);
        // The card is gone as soon as the key is handled, but the focus is checked only after one
        // more frame, when it has moved to the page's Surface.
        Assert.False(card.Shown);
        app.Frame();
        Assert.Equal("Surface", app.Engine.Ui.Focus.Current?.Name);
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task A_page_that_never_finishes_gets_the_card_after_fifteen_seconds_and_one_that_loads_does_not()
    {
        var (app, view, card) = await OpenNeonDash();
        await using var _ = app;
        // 14 × 4 frames of 0.25 s make 14 s, just under the limit. The next 10 frames add 2.5 s,
        // so the clock reads 16.5 s when the card is expected.
        app.Frames(14 * 4, 0.25);
        Assert.False(card.Shown);
        app.Frames(10, 0.25);
        Assert.True(card.Shown);
        Assert.Equal("The game's server did not answer.", card.Message);

        // Close on the card closes the game as the header's close control does.
        app.Click(app.Get("FailureCard").FindDeep("Close")!);
        app.Frame();
        // Closing must remove the web view object itself, not just hide it, and also clear the
        // opened flag and bring the games list back.
        Assert.Null(app.Find("WebViewObject"));
        Assert.False(app.Db.gameOpened);
        Assert.True(app.GameData.GamesList!.ActiveSelf);

        // A page that loads in time keeps the game in front.
        app.Click(app.GameData.actionButtons[1].Owner);
        var second = app.WebViews.Views[^1];
        // The first game's object is gone, so its card cannot be used to judge the second game.
        var card2 = app.Get("WebViewObject").GetComponent<GameFailureCard>()!;
        // The page loads after 2 s and then runs 20 s more. That passes fifteen seconds whether
        // they are counted from the opening or from the load.
        app.Frames(8, 0.25);
        second.RaiseLoaded(second.LoadedUrls[0]);
        app.Frames(20 * 4, 0.25);
        Assert.False(card2.Shown);
    }

    // How a page shows it has come, though its load event is still far off (a picture that takes its
    // time, a machine under load, a page that floods its history): none of these is unreachable.
    public static TheoryData<string, Action<HeadlessWebView>> Came => new()
    {
        { "its server sent it", v => v.RaiseAnswered(v.LoadedUrls[^1]) },
        { "it drew in its own window", v => { v.ShowsItself = true; v.Painted = true; } },
        { "a picture of it came", v => v.PushFrame(new Tovanta.Engine.Graphics.DecodedImage(2, 2, new byte[16])) },
        { "it posted a message", v => v.RaiseMessage("level 1") },
    };

    [Theory]
    [MemberData(nameof(Came))]
    public async Task A_page_that_came_but_has_not_finished_loading_is_never_called_unreachable(string _, Action<HeadlessWebView> came)
    {
        var (app, view, card) = await OpenNeonDash();
        await using var __ = app;
        // The sign of life comes 2 s in, while the load is still being waited for; the 40 s after
        // it would be far beyond the limit for a silent page.
        app.Frames(8, 0.25);
        came(view);
        app.Frames(40 * 4, 0.25);
        // The card's message is handed over as the failure text, so a failing row tells which
        // cause the app wrongly showed.
        Assert.False(card.Shown, card.Message);
        Assert.DoesNotContain(app.Lines, l => l.Contains("Game failed to load", StringComparison.Ordinal));

        // Each load is watched on its own: a reload whose server then does not answer gets the card.
        view.ShowsItself = false;
        // The page is loaded again through the component with the same address and no event is
        // raised for it. ShowsItself was switched off just before, so the row that used it gives
        // the new load no sign of life either. The 20 s that follow must then bring the card up.
        app.Get("WebViewObject").GetComponent<EmbeddedWebView>()!.LoadURL(view.LoadedUrls[^1]);
        app.Frames(20 * 4, 0.25);
        Assert.True(card.Shown);
        Assert.Equal("The game's server did not answer.", card.Message);
    }

    [Fact]
    public async Task Open_in_browser_on_the_card_hands_the_game_address_to_the_system()
    {
        var (app, view, card) = await OpenNeonDash();
        await using var _ = app;
        // Any failure would do here; it only serves to bring up the card that carries the button.
        view.RaiseError("net::ERR_CONNECTION_RESET at x");
        app.Frames(2);
        app.Click(app.Get("FailureCard").FindDeep("Openinbrowser")!);
        // The address expected is the one the view was first told to load, not the text of the
        // error, which names another.
        Assert.Contains(view.LoadedUrls[0], app.Opened);
    }

    [Fact]
    public async Task A_page_in_its_own_window_sits_on_the_page_rectangle_gives_way_to_the_card_and_to_a_dialog_and_costs_no_frames()
    {
        var (app, view, card) = await OpenNeonDash();
        await using var _ = app;
        // Switches the view to drawing in its own window after the game has opened, with Painted
        // still unset, which is the state in which the loading circle must keep moving.
        view.ShowsItself = true;
        app.Frames(3);
        // Until its document is up the app shows the loading circle, which moves.
        long drawn = app.Engine.FramesDrawn;
        app.Frames(10);
        Assert.True(app.Engine.FramesDrawn > drawn, "the loading circle did not move");

        view.Painted = true;
        app.Frames(3);
        var page = app.Get("WebViewObject").GetComponent<EmbeddedWebView>()!.ViewRect;
        // The rectangle's parts are cut to whole numbers before comparing, because Placed holds
        // whole pixels. The last item of the tuple says whether the window is shown.
        Assert.Equal(((int)page.X, (int)page.Y, (int)page.Width, (int)page.Height, true), view.Placed);
        // The browser draws the page: while nothing of the app's changes, the app draws nothing.
        drawn = app.Engine.FramesDrawn;
        app.Frames(30);
        // Equality is the point: thirty frames pass and not one is drawn. Anything that animates
        // over a page at rest would break this.
        Assert.Equal(drawn, app.Engine.FramesDrawn);

        view.RaiseHttpError("503");
        app.Frames(2);
        Assert.True(card.Shown);
        // The page's window has to be hidden while the card is up, and it returns once Enter has
        // pressed Retry, which holds the focus.
        Assert.False(view.Placed!.Value.Shown);
        app.PressKey(Tovanta.Engine.Input.Key.Enter);
        app.Frames(2);
        Assert.False(card.Shown);
        Assert.True(view.Placed!.Value.Shown);

        Tovanta.App.Ads.Advertiser.instance!.ShowAlert("Heading", "Over the game", null);
        app.Frames(2);
        Assert.False(view.Placed!.Value.Shown);
        // The picture the page's window had as it gave way is drawn in its place, under the dialog.
        var surface = app.Get("WebViewObject").FindDeep("Surface")!.GetComponent<WebViewSurface>()!;
        // The picture is pushed only after the window has given way, and the surface must still
        // take it. It is 2 by 2 pixels at four bytes each, hence 16 bytes.
        view.PushFrame(new Tovanta.Engine.Graphics.DecodedImage(2, 2, new byte[16]));
        app.Frames(2);
        Assert.True(surface.HasFrame);
        // Escape here dismisses the dialog and not the game, as the page's window being shown
        // again proves.
        app.PressKey(Tovanta.Engine.Input.Key.Escape);
        app.Frames(3);
        Assert.True(view.Placed!.Value.Shown);
        Assert.Empty(app.Engine.Exceptions);
    }
}
