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

    public SceneObject SamplesPanel { get; private set; } = null!;

    private void BuildSamples(SceneObject canvas)
    {
        var panel = Ui.Stretched("Samples", canvas);
        panel.AddComponent(new Image { Color = Theme.Background, RaycastTarget = true });
        SamplesPanel = panel;

        var band = Ui.Band("Title", panel, HeaderHeight);
        Ui.Fill(band, Theme.Header);
        var title = Ui.Placed("Name", band, Ui.TopLeft, new Vector2(48, 12), new Vector2(420, 70));
        title.AddComponent(new Text { Content = "Samples", FontSize = 52, Bold = true, Color = Theme.TextPrimary });

        // The standalone screen's web view covers everything below the header strip, so the
        // control that ends it lives up here.
        var sampleObj = Ui.Placed("SampleWebView", panel, Ui.Top, new Vector2(0, HeaderHeight + 28), new Vector2(1000, 380));
        Ui.Fill(sampleObj, Theme.Surface, 28);
        var sample = sampleObj.AddComponent(With(new SampleWebView
        {
            Url = OriginOf(_services.Settings.CatalogueUrl) + SampleGamePath,
            orientation = DeviceOrientation.Portrait,
        }));
        // Kept in the top 80 units, which stay above a web view's top margin in either orientation.
        Ui.TextButton(band, "CloseWebView", "Close web view", Ui.TopRight, new Vector2(-48, 12), new Vector2(380, 72),
            Theme.SurfaceRaised, Theme.TextPrimary, () =>
            {
                // "Through the ad" opens the game on the home launcher's own screen: close that one
                // like the home screen's close control would, whichever view is up.
                var web = _engine.Scene.Find("WebViewObject");
                if (web is null) return;
                if (web.GetComponent<EmbeddedWebView>() == sample.webViewObject) _engine.Scene.Destroy(web);
                else
                {
                    GameData.CloseGame();
                    if (Tovanta.App.App.DB.Instance is { } db) { db.MainPanel = !GameData.CategoryShown; db.SaveData(); }
                }
            }, fontSize: 34);
        Ui.IconButton(band, "Hide", "✕", Ui.TopRight, new Vector2(-48 - 380 - 24, 12), 72, () => panel.SetActive(false));

        var heading = Ui.Placed("Heading", sampleObj, Ui.TopLeft, new Vector2(40, 36), new Vector2(920, 56));
        heading.AddComponent(new Text { Content = "Standalone game screen", FontSize = 40, Bold = true, Color = Theme.TextPrimary });
        var url = Ui.Placed("Url", sampleObj, Ui.TopLeft, new Vector2(40, 104), new Vector2(920, 44));
        sample.urlLabel = url.AddComponent(new Text { Content = sample.Url, FontSize = 28, Color = Theme.TextSecondary });
        // In the header strip, which the web view leaves free: the page's messages stay in sight while it runs.
        var statusObj = Ui.Placed("Status", band, Ui.TopLeft, new Vector2(48, 96), new Vector2(980, 64));
        sample.status = statusObj.AddComponent(new Text { Content = "", FontSize = 26, Color = Theme.AccentSoft, Ellipsis = true });
        statusObj.AddComponent(new TextAnimation());
        Ui.TextButton(sampleObj, "Game", "Through the ad", Ui.BottomLeft, new Vector2(40, -36), new Vector2(440, 100),
            Theme.SurfaceRaised, Theme.TextPrimary, sample.Game, fontSize: 34);
        Ui.TextButton(sampleObj, "LoadGame", "Open here", Ui.BottomRight, new Vector2(-40, -36), new Vector2(440, 100),
            Theme.Accent, Color.White, sample.loadGame, fontSize: 34);

        var headerDemo = Ui.Stretched("HeaderDemo", panel);
        headerDemo.AddComponent(With(new SampleCustomHeader()));
        BuildPagingDemo(panel);

        var toggle = Ui.Node("SamplesToggle", canvas);
        toggle.AddComponent(new SamplesToggle { Panel = panel });
        panel.SetActive(false);
    }

    private void BuildPagingDemo(SceneObject panel)
    {
        var size = new Vector2(1000, 560);
        var menuObj = Ui.Placed("PagingMenu", panel, Ui.Top, new Vector2(0, HeaderHeight + 440), size);
        menuObj.AddComponent(new Image { Color = Theme.Surface, CornerRadius = 28, RaycastTarget = true });
        menuObj.AddComponent(new RectMask());
        var menu = menuObj.AddComponent(With(new swipeMenu()));
        // One plane per top game, showing its icon once the home screen has it.
        menuObj.AddComponent(new TopGamePlanes { Menu = menu, PlaneSize = new Vector2(440, 440), Data = GameData });
        var hint = Ui.Stretched("Hint", menuObj);
        hint.AddComponent(new Text { Content = "‹  pages through the top games", FontSize = 34, Color = Theme.TextSecondary, Alignment = TextAlign.Bottom });
        hint.Transform.Stretch(0, 0, 0, 24);
        var spin = Ui.Placed("LoadingCircle", menuObj, Ui.Center, Vector2.Zero, new Vector2(96, 96));
        spin.AddComponent(new Spinner { Color = Theme.Accent, RaycastTarget = false });
        spin.AddComponent(With(new LoadingCircle()));
        menu.leftButton = Ui.IconButton(menuObj, "Left", "‹", Ui.Left, new Vector2(10 + 40, 0), 80, menu.OnLeftButton).Owner;
        menu.rightButton = Ui.IconButton(menuObj, "Right", "›", Ui.Right, new Vector2(-10 - 40, 0), 80, menu.OnRightButtonClicked).Owner;
    }

    /// <summary>Runs what a start screen asks for once the scene has started.</summary>
    private void ApplyStartScreen(string? screen)
    {
        if (screen is null) return;
        SamplesPanel.SetActive(true);
        var sample = SamplesPanel.GetComponentInChildren<SampleWebView>()!;
        // The standalone screen's buttons open this address: it is the one "Open here" shows.
        SamplesPanel.AddComponent(new StartScreen { Screen = screen, Sample = sample });
        // Each start screen shows what it names; the header buttons belong to the header demo.
        SamplesPanel.FindChild("HeaderDemo")?.SetActive(screen == StartScreens.HeaderDemo);
    }

    private static string OriginOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : "";
}

/// <summary>The screens that can be opened from the command line.</summary>
public static class StartScreens
{
    public const string WebGame = "web-game";
    public const string PagingMenu = "paging-menu";
    public const string HeaderDemo = "header-demo";
    public static readonly string[] All = { WebGame, PagingMenu, HeaderDemo };
}

/// <summary>Prepares the screen named on the command line once the state record has loaded.</summary>
public sealed class StartScreen : Behaviour
{
    public string Screen { get; init; } = "";
    public SampleWebView? Sample { get; init; }

    protected override void Start()
    {
        var db = Tovanta.App.App.DB.Instance;
        if (db is null || Sample is null) return;
        db.URL = Sample.Url;
        if (Screen == StartScreens.HeaderDemo) Sample.loadGame();
    }
}

/// <summary>Fills a paging menu with one plane per top game, each showing that game's icon.</summary>
public sealed class TopGamePlanes : Behaviour
{
    private readonly List<Image> _icons = new();

    public swipeMenu? Menu { get; init; }
    public Vector2 PlaneSize { get; init; }
    public Catalogue.GameData? Data { get; init; }

    protected override void Update()
    {
        if (Menu is null || Data is null) return;
        var pages = Data._prefabObj;
        int before = _icons.Count;
        while (_icons.Count < pages.Count)
        {
            int i = _icons.Count;
            // Planes are drawn in order, under the arrows.
            var plane = new SceneObject("Plane" + i);
            plane.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(swipeMenu.OffScreenX, 0), PlaneSize);
            plane.SetParent(Owner, 1 + i);
            _icons.Add(plane.AddComponent(new Image { Color = Color.White, CornerRadius = 48, Backdrop = Theme.Placeholder, RaycastTarget = false }));
            Menu.planeList.Add(plane.Transform);
        }
        // The menu opens on the first top game, not where its count starts (one past the last plane,
        // where nothing is); planes that come later wait beside the one in view.
        if (_icons.Count > before) Menu.ShowPlane(before == 0 ? 0 : Menu.Count);
        for (int i = 0; i < _icons.Count; i++)
            if (_icons[i].Sprite is null) _icons[i].Sprite = pages[i].GetComponent<Image>()?.Sprite;
        var spinner = Owner.FindChild("LoadingCircle");
        spinner?.SetActive(_icons.Count == 0 || _icons.Any(x => x.Sprite is null));
    }
}

/// <summary>F2 shows or hides the samples panel.</summary>
public sealed class SamplesToggle : Behaviour
{
    public SceneObject? Panel { get; init; }

    protected override void Update()
    {
        if (Panel is not null && Engine is { } e && e.Input.GetKeyDown(Key.F2)) Panel.SetActive(!Panel.ActiveSelf);
    }
}
