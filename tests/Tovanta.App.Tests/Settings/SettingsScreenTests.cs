/*
 * Drives the settings screen in a running app with key presses and clicks, and judges the result
 * by object state, focus and the preferences file. Each test starts its own app at the home and
 * opens the screen with Ctrl+comma. The steps build on one another: Down moves on from wherever
 * the last step left the focus, so adding or reordering a key press shifts what follows. Kept
 * reads the file afresh at each call, so an assertion right after a key press also proves that the
 * change was saved at once.
 */
using System.Text.Json.Nodes;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.App.Settings;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;

namespace Tovanta.App.Tests.Settings;

public class SettingsScreenTests
{
    private static Task<AppHarness> HomeReady() => AppHarness.StartAtHomeAsync();

    private static SceneObject? Focused(AppHarness app) => app.Engine.Ui.Focus.Current;
    /// <summary>
    /// Throws when the file does not exist or its root is not an object, so call it after a setting
    /// has been changed.
    /// </summary>
    private static JsonObject Kept(AppHarness app) => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(app.DataDir, Preferences.FileName)))!;

    [Fact]
    public async Task Keys_alone_open_the_settings_turn_each_setting_and_keep_it_and_Escape_closes_them()
    {
        await using var app = await HomeReady();
        var screen = app.Find(SettingsScreen.ObjectName)!;
        Assert.False(screen.ActiveSelf);

        app.PressKey(Key.Comma, KeyModifiers.Control);
        Assert.True(screen.ActiveInHierarchy);
        app.PressKey(Key.Down);
        Assert.Equal("Setting.sound", Focused(app)?.Name);

        // Sound: the same switch as the menu's and the game header's.
        app.PressKey(Key.Enter);
        // Muted and the kept "sound" are opposites: one Enter makes the first true and the second
        // false.
        Assert.True(app.Services.Sound!.Muted);
        Assert.False(Kept(app)["sound"]!.GetValue<bool>());

        app.PressKey(Key.Down);
        Assert.Equal("Setting.fullscreen", Focused(app)?.Name);
        app.PressKey(Key.Enter);
        Assert.True(Kept(app)["fullscreen"]!.GetValue<bool>());

        // The scale steps with Left and Right, round from "automatic" (0) to 300 % and back.
        app.PressKey(Key.Down);
        Assert.Equal("Setting.scale", Focused(app)?.Name);
        app.PressKey(Key.Right);
        app.PressKey(Key.Right);
        Assert.Equal(1.25, Kept(app)["scale"]!.GetValue<double>());
        // Three Lefts answer two Rights: the first two lead back to 0, and the third wraps past it
        // to the top value, 3.
        app.PressKey(Key.Left);
        app.PressKey(Key.Left);
        app.PressKey(Key.Left);
        Assert.Equal(3, Kept(app)["scale"]!.GetValue<double>());
        Assert.Equal("Setting.scale", Focused(app)?.Name);

        app.PressKey(Key.Down);
        Assert.Equal("Setting.notifications", Focused(app)?.Name);
        app.PressKey(Key.Enter);
        Assert.False(Kept(app)["notifications"]!.GetValue<bool>());

        // Escape closes the screen and the focus goes back to the home; what was chosen stays.
        app.PressKey(Key.Escape);
        Assert.False(screen.ActiveSelf);
        // The Escape is used up by closing the screen and does not also bring up the quit alert.
        Assert.Null(app.Find("QuitAlert"));
        // Four members for the four settings turned above, so closing the screen added nothing of
        // its own.
        Assert.Equal(4, Kept(app).Count);
    }

    [Fact]
    public async Task Clearing_saved_game_data_asks_first_and_Escape_backs_out_of_the_question_before_the_screen()
    {
        await using var app = await HomeReady();
        var screen = app.Find(SettingsScreen.ObjectName)!;
        app.PressKey(Key.Comma, KeyModifiers.Control);
        var clear = app.Find("Setting.clearGameData")!;
        app.Click(clear);
        var confirm = app.Find("ConfirmClear")!;
        Assert.True(confirm.ActiveInHierarchy);
        Assert.False(clear.ActiveInHierarchy);
        // The safe answer has the focus.
        app.PressKey(Key.Down);
        Assert.Equal("Setting.clearGameData.cancel", Focused(app)?.Name);

        app.PressKey(Key.Escape);
        Assert.False(confirm.ActiveInHierarchy);
        Assert.True(screen.ActiveSelf);
        Assert.Equal(0, app.WebViews.ClearedSavedData);

        app.Click(clear);
        app.Click(app.Find("Setting.clearGameData.confirm")!);
        // The clearing and its notice need not show in the same frame, so the wait is for both
        // together.
        Assert.True(app.RunUntil(() => app.WebViews.ClearedSavedData == 1 && screen.GetComponent<SettingsScreen>()!.Notice!.Content == "Saved game data cleared", 5));
        app.PressKey(Key.Escape);
        Assert.False(screen.ActiveSelf);
    }
}
