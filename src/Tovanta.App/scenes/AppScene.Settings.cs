/*
 * Builds the settings dialog once, hidden, on a canvas of its own in the dialogs layer. A table of
 * key, label and action drives the rows: the action goes to the row's button, and the key files
 * the row's value text in the SettingsScreen, which owns the behaviour. Clearing game data has a
 * second view that takes the rows' place to ask first. The side menu opens the result through the
 * Settings property, and a separate shortcut object holds the same screen.
 */
using System.Numerics;
using Tovanta.App.Platform;
using Tovanta.App.Settings;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Scenes;

// The settings screen: a panel of rows over a scrim, each row one setting's control.
public sealed partial class AppScene
{
    /// <summary>
    /// Row height and gap set both the row positions and the panel height, so a change here moves
    /// the two together.
    /// </summary>
    private const float SettingsWidth = 960, SettingRow = 124, SettingGap = 14;

    public SettingsScreen Settings { get; private set; } = null!;

    private void BuildSettings(SceneObject canvas)
    {
        var root = Ui.Stretched(SettingsScreen.ObjectName, canvas);
        root.AddComponent(new Canvas { Layer = UiLayer.Dialogs, OverrideSorting = true });
        root.AddComponent(new Image { Color = Theme.Scrim, RaycastTarget = true });
        // Needed before the table below, whose actions are bound to this instance.
        var screen = root.AddComponent(With(new SettingsScreen()));
        Settings = screen;

        // Keys must be unique: each names its row object and indexes screen.Values, where a
        // repeated key would replace the earlier text. Clicking the scale row only steps upwards;
        // the ScaleStepper added further down handles the keyboard.
        var rows = new (string Key, string Label, Action Act)[]
        {
            (Preferences.Sound, "Sound", screen.OnSound),
            (Preferences.FullScreen, "Start in full screen", screen.OnFullScreen),
            (Preferences.Scale, "UI scale", () => screen.StepScale(1)),
            (Preferences.Notifications, "Desktop notifications", screen.OnNotifications),
            ("clearIcons", "Clear the icon cache", screen.OnClearIcons),
            ("clearGameData", "Clear saved game data", screen.OnClearGameData),
            ("dataFolder", "Data folder", screen.OnDataFolder),
        };
        // The 150 above and 110 below the rows are the same insets the list uses, so the panel
        // grows with the table. Seven rows give 150 + 7 * 138 + 110 = 1226.
        float height = 150 + rows.Length * (SettingRow + SettingGap) + 110;
        var panel = Ui.Placed("Panel", root, Ui.Center, Vector2.Zero, new Vector2(SettingsWidth, height));
        panel.AddComponent(new Image { Color = Theme.Surface, CornerRadius = 48, RaycastTarget = true, ShadowColor = new Color(0, 0, 0, 110), ShadowOffset = new Vector2(0, 16) });
        var title = Ui.Placed("Title", panel, Ui.TopLeft, new Vector2(56, 40), new Vector2(600, 80));
        title.AddComponent(new Text { Content = "Settings", FontSize = 54, Bold = true, Color = Theme.TextPrimary, Alignment = TextAlign.Left });
        Ui.IconButton(panel, "Close", "✕", Ui.TopRight, new Vector2(-40, 36), 88, screen.Close, bg: Theme.SurfaceRaised, fg: Theme.TextPrimary)
            .Owner.AddComponent(new Tooltip { Text = "Close (Escape)" });

        var list = Ui.Stretched("Rows", panel, 40, 150, 40, 110);
        screen.Rows = list;
        for (int i = 0; i < rows.Length; i++)
        {
            var (key, label, act) = rows[i];
            var row = Ui.Band("Setting." + key, list, SettingRow, true, i * (SettingRow + SettingGap));
            var img = row.AddComponent(new Image { Color = Theme.SurfaceRaised, CornerRadius = 28, RaycastTarget = true });
            var b = row.AddComponent(new Button { TargetGraphic = img, HoverBrighten = 0.2f, PressScale = false });
            b.OnClick.AddListener(act);
            if (i == 0) row.AddComponent(new FocusStart { Auto = true });
            if (key == Preferences.Scale)
            {
                row.AddComponent(new ScaleStepper { Screen = screen });
                row.AddComponent(new Tooltip { Text = "Left and Right change it" });
            }
            // The data folder row gives its value more width and a smaller, lighter style, because
            // a folder path is longer than the other values; the ellipsis cuts what still does not
            // fit.
            bool wide = key == "dataFolder";
            var l = Ui.Placed("Label", row, Ui.Left, new Vector2(36, 0), new Vector2(wide ? 250 : 440, 70));
            l.AddComponent(new Text { Content = label, FontSize = 38, Color = Theme.TextPrimary, Alignment = TextAlign.Left });
            var v = Ui.Placed("Value", row, Ui.Right, new Vector2(-36, 0), new Vector2(wide ? 560 : 400, 70));
            // Created without content and filed under the row's key, which is how the screen finds
            // the text to fill in.
            screen.Values[key] = v.AddComponent(new Text { FontSize = wide ? 26 : 36, Bold = !wide, Color = wide ? Theme.TextSecondary : Theme.AccentSoft, Alignment = TextAlign.Right, Ellipsis = true });
        }
        var notice = Ui.Placed("Notice", panel, Ui.Bottom, new Vector2(0, -40), new Vector2(SettingsWidth - 96, 56));
        screen.Notice = notice.AddComponent(new Text { FontSize = 30, Color = Theme.TextSecondary, Alignment = TextAlign.Center, Ellipsis = true });

        // The question before games' saved data goes: in the panel's place, No first.
        var confirm = Ui.Stretched("ConfirmClear", panel, 40, 150, 40, 110);
        // The question uses the same insets as the rows, so it covers exactly their area while the
        // title and notice stay in place.
        var q = Ui.Placed("Question", confirm, Ui.Top, new Vector2(0, 40), new Vector2(SettingsWidth - 120, 80));
        q.AddComponent(new Text { Content = "Clear saved game data?", FontSize = 48, Bold = true, Color = Theme.TextPrimary, Alignment = TextAlign.Center });
        var m = Ui.Placed("Message", confirm, Ui.Top, new Vector2(0, 150), new Vector2(SettingsWidth - 160, 200));
        m.AddComponent(new Text { Content = "The scores, progress and options every game has kept on this computer are removed. This cannot be undone.", FontSize = 34, Color = Theme.TextSecondary, Alignment = TextAlign.Top, Wrap = true });
        // The buttons are 370 wide and centred 205 to either side, which leaves 40 between them.
        // Starting focus is on the one that keeps the data, so a stray Enter deletes nothing.
        Ui.TextButton(confirm, "Setting.clearGameData.cancel", "Keep it", Ui.Top, new Vector2(-205, 420), new Vector2(370, 104), Theme.SurfaceRaised, Theme.TextPrimary, screen.OnCancelClear, 38)
            .Owner.AddComponent(new FocusStart { Auto = true });
        Ui.TextButton(confirm, "Setting.clearGameData.confirm", "Clear", Ui.Top, new Vector2(205, 420), new Vector2(370, 104), Theme.Accent, Color.White, screen.OnConfirmClear, 38);
        // Hidden separately from the root, so that opening the dialog shows the rows and not the
        // question.
        confirm.SetActive(false);
        screen.Confirm = confirm;
        root.SetActive(false);

        // Lives on its own node on the canvas because the dialog's root is inactive while closed,
        // and a behaviour there could not react to the key that opens it.
        var shortcut = Ui.Node("SettingsShortcut", canvas);
        shortcut.AddComponent(With(new SettingsShortcut { Screen = screen }));
    }
}
