/*
 * Checks the strip above an open game: its title, the page's messages, its controls and the
 * shortcuts that go with them. Each test starts from the app that CompleteRun returns, opens a
 * game from a home or category tile, and compares what the header holds or draws with what the web
 * view recorded. Several tests close the game and open another in the same app, because header,
 * status line and sound setting outlive a single game. The sound test goes further and restarts
 * the app to see that the setting was kept.
 */
using Tovanta.App.Menu;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;
using static Tovanta.App.Tests.Offline.RetryTests;

namespace Tovanta.App.Tests.Player;

public class GameHeaderTests
{
    [Fact]
    public async Task The_header_names_the_game_and_its_category_and_keeps_the_page_messages_small_under_it()
    {
        await using var app = await CompleteRun();
        app.Click(app.GameData.actionButtons[0].Owner);
        app.Frame();
        var title = app.Get("GameTitle").GetComponent<Text>()!;
        Assert.Equal("Neon Dash  ·  Action", title.Content);
        app.WebViews.Views[^1].RaiseMessage("ua=Mozilla/5.0 test");
        app.Frame();
        // The status line carries the page's message unchanged; the title next to it must stay the
        // larger of the two.
        Assert.Equal("ua=Mozilla/5.0 test", app.Scene.Status.Content);
        Assert.True(app.Scene.Status.FontSize < title.FontSize);
        Assert.True(app.Get("GameControls").ActiveInHierarchy);

        app.GameData.OnClose();
        app.Frame();
        // Asks for the object's own flag where the earlier check asked for the whole hierarchy:
        // closing must switch the controls off themselves, not merely hide a parent of theirs.
        Assert.False(app.Get("GameControls").ActiveSelf);
    }

    [Fact]
    public async Task A_game_opened_from_a_category_screen_gets_the_header_it_gets_from_the_home_screen()
    {
        await using var app = await CompleteRun();
        var gd = app.GameData;
        var tile = gd.actionButtons[0].Owner;
        // Read before the game opens, so that the tile of the very same game can be found again on
        // the category screen.
        string id = tile.GetComponent<GameURL2>()!._gameID;
        // What the strip above the page shows, as drawn.
        string[] HeaderTexts()
        {
            // Two frames first, so the texts read are those of the present screen and not of the
            // one just left.
            app.Frames(2);
            // Keeps only texts drawn above marginYPos, where the page begins, and sorts them, so
            // two headers compare equal even if their parts are drawn in another order.
            return app.Backend.TextsDrawn.Where(t => t.Where.Y < gd.marginYPos).Select(t => t.Text).Order().ToArray();
        }

        app.Click(tile);
        var fromHome = HeaderTexts();
        Assert.Contains("Neon Dash  ·  Action", fromHome);
        // The close, Reload, Mute, Full screen and Browser controls (a landscape game's header is one line, without captions).
        Assert.Superset(new HashSet<string> { "✕", "⟳", "♪", "□", "↗" }, fromHome.ToHashSet());
        gd.OnClose();
        app.Frames(2);

        gd.ActionGameList();
        var screen = gd.AllGamesPanel[0].GetComponent<Tovanta.App.Categories.ActionCategory>()!;
        // The category screen's tiles arrive over several frames, so the test waits for the one
        // with the wanted identifier before clicking it.
        Assert.True(app.RunUntil(() => screen._prefabObj.Any(o => o.GetComponent<GameLauncher>()!._gameID == id)));
        app.Click(screen._prefabObj.First(o => o.GetComponent<GameLauncher>()!._gameID == id));
        // The whole strip is compared, so an extra text left over from the category screen fails
        // the test just as a missing control does.
        Assert.Equal(fromHome, HeaderTexts());

        // Its controls are the ones the pointer reaches.
        var view = app.WebViews.Views[^1];
        app.Click(app.Get("GameControls").FindChild("Reload")!);
        // Two loads: the opening and the reload. A control that was drawn but covered by something
        // else would leave the count at one.
        Assert.Equal(2, view.LoadedUrls.Count);
        app.Click(app.Get("GameControls").FindChild("Mute")!);
        Assert.True(view.Muted);
        app.Click(gd.MainPanelClose!);
        app.Frames(2);
        Assert.Null(app.Find("WebViewObject"));
        // Closing leads back to the screen the game was opened from, here the category list and
        // not the home screen.
        Assert.True(screen.Owner.ActiveSelf);
        Assert.Contains("Action games", HeaderTexts());
    }

    [Fact]
    public async Task A_landscape_game_gets_a_one_line_header_whose_text_stays_readable_and_portrait_gets_the_two_lines_back()
    {
        await using var app = await CompleteRun();
        // The two tiles are picked by their recorded orientation, so the home needs at least one
        // of each; First throws if either is absent.
        var portrait = app.GameData.actionButtons.Select(b => b.Owner.GetComponent<GameURL2>()!).First(l => l._orientation == "Portrait");
        var landscape = app.GameData.actionButtons.Select(b => b.Owner.GetComponent<GameURL2>()!).First(l => l._orientation == "Landscape");
        var header = app.GameData.canvas!.FindDeep("Header")!.GetComponent<GameHeader>()!;
        var title = app.Get("GameTitle");
        var status = app.Scene.Status;
        // Collected before any game is opened and kept, because the same caption objects are
        // checked in both layouts.
        var captions = app.Get("GameControls").Children.Select(c => c.FindChild("Caption")!).ToList();
        // Turns a font size into drawn pixels by the ratio of the text box's height on screen to
        // its own height. A size of 20 in a box 40 high that is drawn 20 high gives 20 × 20 / 40 =
        // 10 px.
        float Px(Text t) => t.FontSize * t.Transform.WorldRect.Height / t.Transform.SizeDelta.Y;

        app.Click(landscape.Owner);
        app.WebViews.Views[^1].RaiseMessage("ua=Mozilla/5.0 test");
        // Past the new message's short pop, which grows the line for a moment.
        app.Frames(40);
        // The pixel limits below hold for this window size, so it is fixed here first.
        Assert.Equal((960, 540), (app.Backend.Width, app.Backend.Height));
        Assert.True(header.Compact);
        Assert.All(captions, c => Assert.False(c.ActiveSelf));
        var t = title.Transform.WorldRect;
        var s = status.Transform.WorldRect;
        // Beside means starting no further left than the title's right edge, with the two centres
        // less than one pixel apart in height.
        Assert.True(s.X >= t.Right && MathF.Abs(s.Center.Y - t.Center.Y) < 1, $"messages {s} are not beside the title {t}");
        Assert.True(s.Right <= app.Get("GameControls").Transform.WorldRect.X, $"the messages {s} run under the controls");
        Assert.True(Px(status) >= 9, $"the messages are drawn {Px(status)} px high");
        // With the captions hidden the tooltip is the only wording a control has left, so none may
        // be empty.
        Assert.All(app.Get("GameControls").Children, c => Assert.False(string.IsNullOrEmpty(c.GetComponent<Tooltip>()?.Text)));

        app.GameData.OnClose();
        app.Frames(2);
        // The portrait game opens in the same app, which shows that the compact layout is undone
        // and does not stick to the header.
        app.Click(portrait.Owner);
        app.Frames(2);
        Assert.False(header.Compact);
        Assert.All(captions, c => Assert.True(c.ActiveSelf));
        Assert.True(status.Transform.WorldRect.Y > title.Transform.WorldRect.Y, "the messages are back under the title");
    }

    [Fact]
    public async Task Reload_by_button_F5_and_Ctrl_R_loads_the_game_again_and_Full_screen_switches_the_window()
    {
        await using var app = await CompleteRun();
        app.Click(app.GameData.actionButtons[0].Owner);
        var view = app.WebViews.Views[^1];
        app.Click(app.Get("GameControls").FindChild("Reload")!);
        app.PressKey(Key.F5);
        // The tap goes through the backend because it needs a modifier; the frame after it lets
        // the app handle the key before the loads are counted.
        app.Backend.Tap(Key.R, KeyModifiers.Control);
        app.Frame();
        // Four loads: the opening, the button, F5 and Ctrl+R. A shortcut that fired twice would
        // show here as well as one that did nothing.
        Assert.Equal(4, view.LoadedUrls.Count);
        Assert.All(view.LoadedUrls, u => Assert.Equal(view.LoadedUrls[0], u));
        // None of them reached the page as a key of its own.
        Assert.DoesNotContain(view.Calls, c => c.StartsWith("Key F5", StringComparison.Ordinal) || c.StartsWith("Key R", StringComparison.Ordinal));

        app.Click(app.Get("GameControls").FindChild("OpenInBrowser")!);
        Assert.Contains(view.LoadedUrls[0], app.Opened);
        // Last: full screen gives the window another size, and the controls move with it.
        app.Click(app.Get("GameControls").FindChild("FullScreen")!);
        Assert.True(app.Backend.IsFullscreen);
    }

    [Fact]
    public async Task Mute_in_the_header_and_Sound_in_the_menu_are_one_switch_for_every_game_kept_across_starts()
    {
        await using var app = await CompleteRun();
        app.Click(app.GameData.actionButtons[0].Owner);
        var view = app.WebViews.Views[^1];
        Assert.False(view.Muted);
        app.Click(app.Get("GameControls").FindChild("Mute")!);
        Assert.True(view.Muted);
        // The caption names what the next press will do, so it changes to Unmute once the sound is
        // off.
        Assert.Equal("Unmute", app.Get("GameControls").FindChild("Mute")!.FindChild("Caption")!.GetComponent<Text>()!.Content);

        // M mutes only while the focus is in the header: on the page it is the game's key.
        app.Engine.Ui.Focus.Set(app.Get("GameControls").FindChild("Reload"));
        // The focus sits on Reload, not on Mute, so the key must work from any place in the header
        // it is tried from; it undoes the click above and leaves the sound on for the menu's part.
        app.PressKey(Key.M);
        Assert.False(view.Muted);
        app.GameData.OnClose();
        app.Frame();

        app.GameData.OnDropDown();
        app.Frame();
        var menu = app.Get("DropDown").GetComponent<DropDownMenu>()!;
        Assert.Equal("Sound: on", menu.SoundLabel!.Content);
        // The menu's switch is used with no game open, so the choice has to be held outside the
        // web view.
        menu.OnSound();
        Assert.Equal("Sound: off", menu.SoundLabel.Content);
        menu.OnCloseObj();
        app.Frame();
        app.Click(app.GameData.actionButtons[1].Owner);
        // A different game with a new view starts muted, though the switch was set before that
        // view existed.
        Assert.True(app.WebViews.Views[^1].Muted);

        await using var again = await app.RestartAsync();
        again.Frames(2);
        // Read from the restarted app's own sound service before any menu or game is opened, so
        // the value can only have come from what the first run stored.
        Assert.True(again.Services.Sound!.Muted);
        again.GameData.OnDropDown();
        again.Frame();
        Assert.Equal("Sound: off", again.Get("DropDown").GetComponent<DropDownMenu>()!.SoundLabel!.Content);
    }
}
