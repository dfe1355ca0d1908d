/*
 * Fills the right side of the header with four game controls and ties them to one GameHeader
 * component. The local function Control builds each button and collects its caption. GameHeader
 * needs those finished parts, while the buttons need GameHeader for their clicks; a variable
 * assigned after the buttons resolves that circle. The row ends up hidden.
 */
using System.Numerics;
using Tovanta.App.Player;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Scenes;

// The open game's controls in the home header.
public sealed partial class AppScene
{
    /// <summary>The game's controls on the header's right, shown while a game is open.</summary>
    private void BuildGameControls(SceneObject header, Text title, Text status)
    {
        // Room for four controls of 96 and three gaps of 4, 396 in all; adding a control means
        // changing both counts.
        var controls = Ui.Placed("GameControls", header, Ui.Right, new Vector2(-20, 0), new Vector2(4 * 96 + 3 * 4, 150));
        controls.AddComponent(new HorizontalLayoutGroup { Spacing = 4 });
        // The click handlers capture this variable, not its present value, so they see the
        // component assigned further down. Until then a click does nothing.
        GameHeader? gh = null;
        var captions = new List<SceneObject>();
        // A tooltip names the control's key too: the one place a mouse user learns it.
        SceneObject Control(string name, string glyph, string caption, string? key, Action act, out Text captionText)
        {
            var o = Ui.Node(name, controls);
            o.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(96, 150));
            // The invisible image makes the whole 96 by 150 area clickable, caption included,
            // while the button's target graphic is the disc.
            var hit = o.AddComponent(new Image { Color = Color.Transparent, RaycastTarget = true });
            var disc = Ui.Placed("Disc", o, Ui.Top, new Vector2(0, 14), new Vector2(78, 78));
            var img = disc.AddComponent(new Image { Color = Theme.SurfaceRaised, CornerRadius = 39, RaycastTarget = false });
            Ui.Label(disc, "Glyph", glyph, 38, Theme.TextPrimary, TextAlign.Center, bold: true);
            var b = o.AddComponent(new Button { TargetGraphic = img });
            b.OnClick.AddListener(act);
            var c = Ui.Placed("Caption", o, Ui.Bottom, new Vector2(0, -12), new Vector2(100, 36));
            captionText = c.AddComponent(new Text { Content = caption, FontSize = 20, Color = Theme.TextSecondary, Alignment = TextAlign.Center });
            captions.Add(c);
            // With a key the text reads like "Reload (F5)"; without one it is the caption alone.
            o.AddComponent(new Tooltip { Text = key is null ? caption : $"{caption} ({key})" });
            return o;
        }
        Control("Reload", "⟳", "Reload", "F5", () => gh?.Reload(), out _);
        // What comes out is the caption under the disc, not the note sign, and it is passed on as
        // MuteGlyph.
        Control("Mute", "♪", "Mute", null, () => gh?.ToggleMute(), out var muteCaption);
        Control("FullScreen", "□", "Full screen", "F11", () => gh?.ToggleFullScreen(), out _);
        var browser = Control("OpenInBrowser", "↗", "Browser", null, () => gh?.OpenInBrowser(), out _);
        browser.GetComponent<Tooltip>()!.Text = "Open in the browser";
        // CaptionRoom is 75 - 53 = 22, the distance from the disc's centre down to the control's
        // middle. It repeats the sizes used in Control, so both must change together.
        gh = header.AddComponent(With(new GameHeader { Header = header, Controls = controls, Title = title, MuteGlyph = muteCaption, BrowserButton = browser, Status = status, Captions = captions, CaptionRoom = 150 / 2 - (14 + 78 / 2) }));
        controls.SetActive(false);
    }
}
