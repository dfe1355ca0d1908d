/*
 * Builds the layers that open over the home screen, from the scrolling category grids to the side
 * menu and the update dialog. Each Build method hangs its objects on the shared canvas, wires
 * their buttons to a behaviour or to GameData, and leaves the result hidden. The finished objects
 * are mostly stored in GameData, which is how code outside scene building reaches them, so
 * GameData has to exist first. The category screens must also be built before the loading
 * indicator, because that takes their array at the moment it is constructed.
 */
using System.Numerics;
using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Categories;
using Tovanta.App.Menu;
using Tovanta.App.Player;
using Tovanta.App.Widgets;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Scenes;

public sealed partial class AppScene
{
    /// <summary>
    /// Side of a category tile in canvas units. The vertical spacing is written as 360 - GridCell,
    /// so rows repeat every 360 units whatever the tile size: 240 + 120 now, 260 + 100 if this
    /// became 260.
    /// </summary>
    private const float GridCell = 240;

    /// <summary>
    /// Stores each screen under its category's Screen number, not under its position in
    /// GameCategory.All. Those numbers must be distinct and run from 0 to Count - 1: a larger one
    /// throws here, and a repeated one leaves another slot null. GameData receives the array only
    /// once the loop has filled it.
    /// </summary>
    private void BuildCategoryScreens(SceneObject canvas)
    {
        var screens = new SceneObject[GameCategory.All.Count];
        foreach (var c in GameCategory.All)
        {
            var (title, accent) = (c.Title, c.Accent);
            var screen = Ui.Stretched(title + "Screen", canvas);
            // The background takes raycasts so that a tap between tiles ends here and does not
            // reach the home screen underneath.
            screen.AddComponent(new Image { Sprite = Ui.GradientSprite(Theme.BackgroundTop, Theme.Background), RaycastTarget = true });

            // Inset by the header at the top and BannerSpace at the bottom, so the list stays
            // clear of both; the mask cuts off tiles that scroll past those edges.
            var view = Ui.Stretched("Grid", screen, 0, HeaderHeight, 0, BannerSpace);
            view.AddComponent(new RectMask());
            view.AddComponent(new HitArea());
            var scroll = view.AddComponent(new ScrollRect { Vertical = true, WheelStep = 200 });
            var content = Ui.Band("Content", view, 360);
            content.AddComponent(new VirtualGrid { CellSize = new Vector2(GridCell, GridCell), CellSpacing = new Vector2(24, 360 - GridCell), PaddingTop = 60, ColumnCount = 4, ColumnsFillWidth = true });
            scroll.Content = content.Transform;

            ListScrollbar(view, scroll);

            // Added after the list so that it draws over it, with its shadow falling 8 units down
            // onto the tiles.
            var header = Ui.Band("Header", screen, HeaderHeight);
            header.AddComponent(new Image { Color = Theme.Header, RaycastTarget = true, ShadowColor = new Color(0, 0, 0, 70), ShadowOffset = new Vector2(0, 8) });
            var name = Ui.Placed("Title", header, Ui.Center, Vector2.Zero, new Vector2(640, 90));
            name.AddComponent(new Text { Content = title + " games", FontSize = 50, Bold = true, Color = Theme.TextPrimary, Alignment = TextAlign.Center });
            var pill = Ui.Placed("Accent", header, Ui.Bottom, new Vector2(0, -18), new Vector2(120, 8));
            pill.AddComponent(new Image { Color = accent, CornerRadius = 4, RaycastTarget = false });

            var script = c.NewScreen();
            // Both references are set before the script joins the screen object, so they are in
            // place when its component callbacks run.
            script._content = content;
            script.canvas = canvas.GetComponent<Canvas>();
            screen.AddComponent(With(script));
            var back = Ui.IconButton(header, "Close", "‹", Ui.Left, new Vector2(44 + 52, 0), 104, script.OnClose);
            back.Owner.AddComponent(new CloseControl());
            back.Owner.AddComponent(new Tooltip { Text = "Back (Alt+Left)" });
            screen.SetActive(false);
            screens[c.Screen] = screen;
        }
        GameData.AllGamesPanel = screens;
    }

    /// <summary>A thin bar along a list's right edge that shows, and drags, where the list is.</summary>
    private static void ListScrollbar(SceneObject view, ScrollRect scroll)
    {
        // The strip that takes drags is the list's right margin, clear of the tiles, so a tap on a
        // tile's edge stays the tile's; the handle is drawn inside it where it always was.
        var barObj = Ui.Placed("Scrollbar", view, Ui.TopRight, new Vector2(0, 0), new Vector2(24, 100));
        // Replaces the fixed 24 by 100 box with one that follows the list's height: anchored along
        // the whole right edge, 40 units shorter than the view and centred on it. A view 1000
        // units tall gets a 960 unit bar with 20 free at each end.
        barObj.Transform.AnchorMin = new Vector2(1, 0); barObj.Transform.AnchorMax = new Vector2(1, 1);
        barObj.Transform.Pivot = new Vector2(1, 0.5f); barObj.Transform.SizeDelta = new Vector2(24, -40);
        barObj.Transform.AnchoredPosition = new Vector2(0, 0);
        // One bar object is shared by the look, which also needs the scroll view, and by the
        // scroll view itself. Without the link on the last line the list and the bar would not
        // know of each other.
        var bar = new Scrollbar { Vertical = true };
        barObj.AddComponent(new ScrollbarLook { Bar = bar, View = scroll, HandleInset = 10, Color = Theme.TextSecondary.WithAlpha((byte)110) });
        barObj.AddComponent(bar);
        scroll.VerticalScrollbar = bar;
    }

    /// <summary>
    /// When the icon pass stops after the loading panel is down (a sports icon, say), the home screen
    /// offers the retry the loading card would have.
    /// </summary>
    private void BuildPassRetry(SceneObject canvas)
    {
        // The object stays active and is hidden through its group instead: alpha 0 makes it
        // invisible, and BlocksRaycasts = false lets taps through to what lies below.
        // PassRetryVisibility sits on this same object, so deactivating it here would stop the
        // behaviour that is meant to bring it into view.
        var o = Ui.Placed("PassRetry", canvas, Ui.Bottom, new Vector2(0, -190), new Vector2(900, 110));
        var group = o.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false });
        o.AddComponent(new Image { Color = Theme.SurfaceRaised.WithAlpha((byte)245), CornerRadius = 55, ShadowColor = Theme.Shadow, RaycastTarget = true });
        var t = Ui.Placed("Text", o, Ui.Left, new Vector2(48, 0), new Vector2(560, 60));
        t.AddComponent(new Text { Content = "Some game icons did not load", FontSize = 32, Color = Theme.TextPrimary });
        Ui.TextButton(o, "Retry", "Retry", Ui.Right, new Vector2(-24, 0), new Vector2(200, 78), Theme.Accent, Color.White, GameData.ResumePass, 32);
        o.AddComponent(new PassRetryVisibility { Data = GameData, Group = group });
    }

    /// <summary>
    /// Call after BuildCategoryScreens: ShowWithAny is given the array GameData.AllGamesPanel holds
    /// at this moment, and a later assignment to that property would not reach it.
    /// </summary>
    private void BuildLoadingPacman(SceneObject canvas)
    {
        var o = Ui.Placed("LoadingPacman", canvas, Ui.Bottom, new Vector2(0, -190), new Vector2(420, 96));
        o.AddComponent(new CanvasGroup());
        o.AddComponent(new Image { Color = Theme.SurfaceRaised.WithAlpha((byte)235), CornerRadius = 48, ShadowColor = Theme.Shadow, RaycastTarget = false });
        var sp = Ui.Placed("Spinner", o, Ui.Left, new Vector2(60, 0), new Vector2(52, 52));
        sp.AddComponent(new Spinner { Color = Theme.Accent, RaycastTarget = false });
        sp.AddComponent(With(new LoadingCircle()));
        var t = Ui.Placed("Text", o, Ui.Left, new Vector2(132, 0), new Vector2(270, 60));
        t.AddComponent(new Text { Content = "Loading games…", FontSize = 30, Color = Theme.TextPrimary, Alignment = TextAlign.Left });
        // One indicator serves all five screens; it only shows while one of them is in front.
        o.AddComponent(new ShowWithAny { Screens = GameData.AllGamesPanel });
        o.SetActive(false);
        GameData.LoadingPacman = o;
    }

    /// <summary>
    /// A full-canvas scrim that catches pointer input for as long as it is active, so nothing
    /// beneath it can be tapped. It must start inactive, or the app would open with its controls
    /// blocked.
    /// </summary>
    private void BuildRaycastBlocker(SceneObject canvas)
    {
        var o = Ui.Stretched("raycastImg", canvas);
        o.AddComponent(new Image { Color = Theme.Scrim.WithAlpha((byte)120), RaycastTarget = true });
        var sp = Ui.Placed("Spinner", o, Ui.Center, Vector2.Zero, new Vector2(110, 110));
        sp.AddComponent(new Spinner { Color = Theme.Accent, RaycastTarget = false });
        sp.AddComponent(With(new LoadingCircle()));
        o.SetActive(false);
        GameData.raycastImg = o;
    }

    private void BuildDropDown(SceneObject canvas)
    {
        var root = Ui.Stretched("DropDown", canvas);
        // Over the banner and a game's page, as every layer that opens over the screens.
        root.AddComponent(new Canvas { Layer = UiLayer.Menu, OverrideSorting = true });
        // Created before the scrim and the rows because their listeners are bound to this
        // instance's methods.
        var menu = root.AddComponent(With(new DropDownMenu()));
        // The scrim is one large button, so a tap outside the panel closes the menu. Its press,
        // hover and focus effects are off because the whole screen would otherwise react to the
        // pointer, and keyboard focus could land on something that is not a visible control.
        var scrim = Ui.Stretched("Scrim", root);
        var scrimImg = scrim.AddComponent(new Image { Color = Theme.Scrim, RaycastTarget = true });
        var scrimBtn = scrim.AddComponent(new Button { TargetGraphic = scrimImg, PressDarken = 0, HoverBrighten = 0, Focusable = false, HoverOutline = false });
        scrimBtn.OnClick.AddListener(menu.OnCloseObj);

        // Runs the full height of the left edge at a fixed width of 760. It comes after the scrim
        // so that it lies above it, and its image takes raycasts so that a tap between rows does
        // not fall through and close the menu.
        var panel = Ui.Node("Panel", root);
        panel.Transform.AnchorMin = Vector2.Zero; panel.Transform.AnchorMax = new Vector2(0, 1);
        panel.Transform.Pivot = Vector2.Zero; panel.Transform.SizeDelta = new Vector2(760, 0);
        panel.AddComponent(new Image { Color = Theme.Surface, RaycastTarget = true, ShadowColor = new Color(0, 0, 0, 120), ShadowOffset = new Vector2(12, 0) });

        var brand = Ui.Band("Brand", panel, 300);
        brand.AddComponent(new Image { Sprite = Ui.GradientSprite(Theme.Accent, Color.FromHex(0xB24B7F)), RaycastTarget = false });
        var logo = Ui.Placed("Logo", brand, Ui.BottomLeft, new Vector2(48, -44), new Vector2(120, 120));
        logo.AddComponent(new Image { Color = Color.White, CornerRadius = 30, RaycastTarget = false });
        Ui.Label(logo, "T", "T", 78, Theme.Accent, TextAlign.Center, bold: true);
        var name = Ui.Placed("Name", brand, Ui.BottomLeft, new Vector2(196, -100), new Vector2(500, 70));
        name.AddComponent(new Text { Content = "Tovanta", FontSize = 54, Bold = true, Color = Color.White });
        var tag = Ui.Placed("Tagline", brand, Ui.BottomLeft, new Vector2(196, -50), new Vector2(540, 44));
        tag.AddComponent(new Text { Content = "King of multi genre games", FontSize = 28, Color = new Color(255, 255, 255, 220) });

        // The order here is the order on screen, and the index also names the row object. The
        // Settings entry closes the menu before opening the other screen, and it reads the
        // Settings property only when clicked, so BuildSettings may run after this method.
        var items = new (string Glyph, string Label, Action Act)[]
        {
            ("↗", "Share Tovanta", menu.OnShare),
            ("✦", "More apps", menu.OnMoreApps),
            ("♪", "Sound", menu.OnSound),
            ("⚙", "Settings", () => { menu.OnCloseObj(); Settings.Open(); }),
            ("✉", "Help by e-mail", menu.OnEmail),
            ("§", "Privacy policy", menu.OnPolicy),
            ("i", "About us", menu.OnMoreInfo),
            ("↩", "Exit", menu.OnExitGame),
        };
        // Rows are 118 tall and placed 124 apart, which leaves 6 between them, starting 30 below
        // the 300 unit brand band. The row at index 2 starts at 330 + 2 * 124 = 578. A new entry
        // therefore needs no layout change as long as the panel is tall enough.
        for (int i = 0; i < items.Length; i++)
        {
            var (glyph, label, act) = items[i];
            var row = Ui.Band("Item" + i, panel, 118, true, 330 + i * 124);
            var img = row.AddComponent(new Image { Color = Theme.Surface, RaycastTarget = true });
            var b = row.AddComponent(new Button { TargetGraphic = img, HoverBrighten = 0.35f });
            b.OnClick.AddListener(act);
            // Only the first row is marked as the place where keyboard focus starts.
            if (i == 0) row.AddComponent(new FocusStart { Auto = true });
            var g = Ui.Placed("Glyph", row, Ui.Left, new Vector2(48, 0), new Vector2(80, 80));
            g.AddComponent(new Image { Color = Theme.SurfaceRaised, CornerRadius = 24, RaycastTarget = false });
            Ui.Label(g, "G", glyph, 38, Theme.AccentSoft, TextAlign.Center, bold: true);
            var t = Ui.Placed("Label", row, Ui.Left, new Vector2(160, 0), new Vector2(520, 70));
            var labelText = t.AddComponent(new Text { Content = label, FontSize = 38, Color = Theme.TextPrimary });
            // Found by its text, so renaming the entry in the table means changing this comparison
            // too; otherwise the menu never receives the label it needs to show the sound state.
            if (label == "Sound") menu.SoundLabel = labelText;
        }
        Ui.IconButton(panel, "Close", "✕", Ui.TopRight, new Vector2(-40 - 44, 40 + 44), 88, menu.OnCloseObj, bg: new Color(0, 0, 0, 60), fg: Color.White);
        root.SetActive(false);
        GameData.DropDown = root;
    }

    /// <summary>
    /// The script goes on the root before the button is made, since the button is bound to its
    /// OnOkay. That is the only button added here, and it also takes the starting focus, so the
    /// keyboard can answer the dialog at once.
    /// </summary>
    private void BuildUpdateAlert(SceneObject canvas)
    {
        var (root, card) = DialogFrame(canvas, "UpdateAlert", 620);
        var script = root.AddComponent(With(new UpdateAlert()));
        DialogBadge(card, "⟳", Theme.Secondary);
        DialogTexts(card, "Update available", "A new version of Tovanta is ready, with new games and fixes. Update now to keep playing.");
        Ui.TextButton(card, "Ok", "Update now", Ui.Bottom, new Vector2(0, -56), new Vector2(560, 104), Theme.Accent, Color.White, script.OnOkay, 40)
            .Owner.AddComponent(new FocusStart { Auto = true });
        root.SetActive(false);
        GameData.UpdateAlert = root;
    }
}
