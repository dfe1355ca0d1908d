/*
 * Builds a developer's panel under the given canvas, together with a key-driven toggle that opens
 * and closes it. BuildSamples lays out the header strip and the web-view card, adds the
 * custom-header component, then passes the panel to BuildPagingDemo for the page-turning menu.
 * Buttons call straight into the sample components, so each component is created before the
 * buttons that use it. The toggle lives on a node beside the panel, not inside it, so hiding the
 * panel leaves that node active.
 */
using System.Numerics;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.App.Widgets;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;

namespace Tovanta.App.Scenes;

/// <summary>The developer's samples panel: a standalone game screen, the custom-header buttons and a paging menu.</summary>
public sealed partial class AppScene
{
    /// <summary>The demo game the standalone screen opens: the first top game of the demo catalogue.</summary>
    public const string SampleGamePath = "/games/galaxy-raiders";

    /// <summary>
    /// Null until BuildSamples has run, despite the non-nullable type.
    /// </summary>
    public SceneObject SamplesPanel { get; private set; } = null!;

    private void BuildSamples(SceneObject canvas)
    {
        // Static state outlives a scene, so both classes are reset before this build creates its
        // own instances of them.
        SampleWebView.ResetStatics();
        swipeMenu.ResetStatics();

        var panel = Ui.Stretched("Samples", canvas);
        // As a full-size raycast target the background keeps taps from reaching whatever lies
        // under the panel.
        panel.AddComponent(new Image { color = Theme.Background, RaycastTarget = true });
        SamplesPanel = panel;

        var band = Ui.Band("Title", panel, HeaderHeight);
        Ui.Fill(band, Theme.Header);
        var title = Ui.Placed("Name", band, Ui.Left, new Vector2(48, 0), new Vector2(420, 70));
        title.AddComponent(new Text { text = "Samples", FontSize = 52, Bold = true, color = Theme.TextPrimary });

        // The standalone screen's web view covers everything below the header strip, so the
        // control that ends it lives up here.
        var sampleObj = Ui.Placed("SampleWebView", panel, Ui.Top, new Vector2(0, HeaderHeight + 28), new Vector2(1000, 380));
        Ui.Fill(sampleObj, Theme.Surface, 28);
        // Only the origin of the catalogue address is kept; its own path is dropped and
        // SampleGamePath put in its place.
        var sample = sampleObj.AddComponent(With(new SampleWebView
        {
            Url = OriginOf(_services.Settings.CatalogueUrl) + SampleGamePath,
            orientation = DeviceOrientation.Portrait,
        }));
        Ui.TextButton(band, "CloseWebView", "Close web view", Ui.Right, new Vector2(-48, 0), new Vector2(380, 96),
            Theme.SurfaceRaised, Theme.TextPrimary, () =>
            {
                // Looked up at click time, because no web view exists when the button is built;
                // without one the click does nothing.
                if (sample.webViewObject?.gameObject is { } o) _engine.Scene.Destroy(o);
            }, fontSize: 34);
        // The offset of -452 adds up the neighbouring button's inset of 48, its width of 380 and
        // 24 more, so a change to that button must be repeated here.
        Ui.IconButton(band, "Hide", "✕", Ui.Right, new Vector2(-48 - 380 - 24, 0), 88, () => panel.SetActive(false));

        var heading = Ui.Placed("Heading", sampleObj, Ui.TopLeft, new Vector2(40, 36), new Vector2(920, 56));
        heading.AddComponent(new Text { text = "Standalone game screen", FontSize = 40, Bold = true, color = Theme.TextPrimary });
        var url = Ui.Placed("Url", sampleObj, Ui.TopLeft, new Vector2(40, 104), new Vector2(920, 44));
        url.AddComponent(new Text { text = sample.Url, FontSize = 28, color = Theme.TextSecondary });
        var statusObj = Ui.Placed("Status", sampleObj, Ui.TopLeft, new Vector2(40, 160), new Vector2(920, 80));
        // Assigned after the component was added, so SampleWebView can't count on this label while
        // it is being attached.
        sample.status = statusObj.AddComponent(new Text { text = "", FontSize = 26, color = Theme.AccentSoft, Wrap = true });
        statusObj.AddComponent(new TextAnimation());
        Ui.TextButton(sampleObj, "Game", "Through the ad", Ui.BottomLeft, new Vector2(40, -36), new Vector2(440, 100),
            Theme.SurfaceRaised, Theme.TextPrimary, sample.Game, fontSize: 34);
        Ui.TextButton(sampleObj, "LoadGame", "Open here", Ui.BottomRight, new Vector2(-40, -36), new Vector2(440, 100),
            Theme.Accent, Color.White, sample.loadGame, fontSize: 34);

        panel.AddComponent(With(new SampleCustomHeader()));
        BuildPagingDemo(panel);

        var toggle = Ui.Node("SamplesToggle", canvas);
        toggle.AddComponent(new SamplesToggle { Panel = panel });
        // Switched off last, once everything is built, so the first F2 opens it.
        panel.SetActive(false);
    }

    private void BuildPagingDemo(SceneObject panel)
    {
        var size = new Vector2(1000, 560);
        // The web-view card ends at HeaderHeight + 28 + 380 = 408 below the header, so starting at
        // 440 leaves a gap of 32.
        var menuObj = Ui.Placed("PagingMenu", panel, Ui.Top, new Vector2(0, HeaderHeight + 440), size);
        menuObj.AddComponent(new Image { color = Theme.Surface, CornerRadius = 28, RaycastTarget = true });
        // Clips the pages to the menu's rectangle, so one parked at OffScreenX doesn't paint over
        // the rest of the panel.
        menuObj.AddComponent(new RectMask());
        var menu = menuObj.AddComponent(With(new swipeMenu()));
        var colours = new[] { Theme.Accent, Theme.Secondary, Color.FromHex(0x7BD88F) };
        for (int i = 0; i < colours.Length; i++)
        {
            // Only the first page starts in view. Each is 800 by 480, leaving 100 free at the left
            // and right, where the arrows go.
            var plane = Ui.Placed("Plane" + i, menuObj, Ui.Center, new Vector2(i == 0 ? 0 : swipeMenu.OffScreenX, 0), size - new Vector2(200, 80));
            plane.AddComponent(new Image { color = colours[i].WithAlpha((byte)200), CornerRadius = 24, RaycastTarget = false });
            Ui.Label(plane, "Label", "Page " + (i + 1), 64, Color.White, TextAlign.Center, bold: true);
            // List order is page order: index 0 is the page labelled 1.
            menu.planeList.Add(plane.Transform);
        }
        menu.leftButton = Ui.IconButton(menuObj, "Left", "‹", Ui.Left, new Vector2(10, 0), 80, menu.OnLeftButton).gameObject;
        menu.rightButton = Ui.IconButton(menuObj, "Right", "›", Ui.Right, new Vector2(-10, 0), 80, menu.OnRightButtonClicked).gameObject;
    }

    /// <summary>
    /// Keeps the scheme, host and any non-default port. TryCreate returns false instead of throwing
    /// on null or malformed text, and the fallback is used.
    /// </summary>
    private static string OriginOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : "";
}

/// <summary>F2 shows or hides the samples panel.</summary>
public sealed class SamplesToggle : Behaviour
{
    public SceneObject? Panel { get; init; }

    protected override void Update()
    {
        // Flips the panel's real state and keeps no flag of its own, so it stays in step when the
        // Hide button has closed the panel.
        if (Panel is not null && Engine is { } e && e.Input.GetKeyDown(Key.F2)) Panel.SetActive(!Panel.ActiveSelf);
    }
}
