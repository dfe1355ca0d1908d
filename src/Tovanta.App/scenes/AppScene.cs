using System.Numerics;
using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Categories;
using Tovanta.App.Menu;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Scenes;

/// <summary>
/// Builds the app's scene in code: every object, its name, wiring, layout and colour, and the
/// templates loaded by resource path. Layout units follow a 1080 x 1920 portrait reference.
/// </summary>
public sealed partial class AppScene
{
    public const float HeaderHeight = 172;

    /// <summary>The strip at the bottom the banner ad takes: scrolled lists end above it, so nothing is left under the ad.</summary>
    public const float BannerSpace = 150;

    private readonly EngineHost _engine;
    private readonly AppServices _services;

    private AppScene(EngineHost engine, AppServices services)
    {
        _engine = engine;
        _services = services;
    }

    public GameData GameData { get; private set; } = null!;
    public SceneObject Canvas { get; private set; } = null!;
    public Text Status { get; private set; } = null!;

    /// <summary>Builds the scene, registers its templates and loads it into the engine.</summary>
    public static AppScene Load(EngineHost engine, AppServices services, string? startScreen = null)
    {
        AppStatics.ResetAll();

        var s = new AppScene(engine, services);
        var roots = s.Build();
        s.ApplyStartScreen(startScreen);
        engine.Scene.Load(roots);
        return s;
    }

    private T With<T>(T b) where T : AppBehaviour { b.Services = _services; return b; }

    /// <summary>
    /// Opens a game as <c>--play</c> does, for a request that comes while the app runs (a desktop
    /// shortcut clicked again): what covers the home screen (a game, a category screen) is closed
    /// first, once the game can open (offline it stays), and a request not yet carried out gives way
    /// to the newer one.
    /// </summary>
    /// <returns>What will happen, for the one who asked: "it opens TV112 once the ad closes".</returns>
    public string PlayWhenReady(string gameId) =>
        OpenWhenReady(new PlayOnReady { gameId = gameId, CloseWhatCovers = true }, "it opens " + gameId);

    /// <summary>Opens the search with <paramref name="text"/> as <see cref="PlayWhenReady"/> opens a game.</summary>
    public string SearchWhenReady(string text, bool closeWhatCovers = true) =>
        OpenWhenReady(new PlayOnReady { SearchText = text, Search = Search, CloseWhatCovers = closeWhatCovers },
            "it opens the search" + (text.Length > 0 ? " for \u201c" + text + "\u201d" : ""));

    /// <summary>Opens a category's screen as <see cref="PlayWhenReady"/> opens a game.</summary>
    public string CategoryWhenReady(IconRowKind kind, bool closeWhatCovers = true) =>
        OpenWhenReady(new PlayOnReady { Category = kind, Search = Search, CloseWhatCovers = closeWhatCovers },
            "it opens the " + kind.ToString().ToLowerInvariant() + " games");

    private string OpenWhenReady(PlayOnReady request, string what)
    {
        // Only the newest request is carried out: one for a game during an ad says so itself again.
        Advertiser.instance?.OpenInstead(null);
        bool ad = _services.Ads.IsShowingFullScreenAd;
        bool game = DB.Instance is { gameOpened: true };
        foreach (var old in _engine.Scene.RootObjects.Where(o => o.Name == PlayOnReady.ObjectName).ToList()) _engine.Scene.Destroy(old);
        var player = new SceneObject(PlayOnReady.ObjectName);
        player.AddComponent(With(request));
        player.SetParent(_engine.Scene.Root);
        if (!request.CloseWhatCovers) return what;
        if (ad) return what + " once the ad closes";
        return game ? what + " in place of the game that is open, which stays if it cannot open" : what;
    }

    private SceneObject[] Build()
    {
        var db = new SceneObject("DB");
        db.AddComponent(With(new DB()));

        var managers = new SceneObject("DataManager");
        managers.AddComponent(With(new DataManager()));
        var gdObj = new SceneObject("GameData");
        GameData = gdObj.AddComponent(With(new GameData()));
        var adsObj = new SceneObject("Advertiser");
        adsObj.AddComponent(With(new Advertiser()));
        var analytics = new SceneObject("AnalyticsInit");
        analytics.AddComponent(With(new AnalyticsInit()));
        var library = BuildLibrary();

        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent(new Canvas { Layer = UiLayer.Screens });
        // The design is portrait: a window of another shape shows all of it, centred, with the
        // background and the bars across the rest (and grids use the room for more columns).
        Canvas.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1080, 1920), MatchWidthOrHeight = 0, Fit = true });
        Canvas.Transform.Stretch();
        var gd = GameData;
        gd.canvas = Canvas;

        var bg = Ui.Stretched("Background", Canvas);
        bg.AddComponent(new Image { Sprite = Ui.GradientSprite(Theme.BackgroundTop, Theme.Background), RaycastTarget = false });

        BuildHome(Canvas);
        BuildPassRetry(Canvas);
        BuildCategoryScreens(Canvas);
        BuildLoadingPacman(Canvas);
        BuildDropDown(Canvas);
        BuildRaycastBlocker(Canvas);
        BuildSplash(Canvas);
        BuildUpdateAlert(Canvas);
        BuildSettings(Canvas);
        BuildSamples(Canvas);
        RegisterTemplates();
        if (_services.Settings.PlayGameId is { Length: > 0 } play)
        {
            var player = new SceneObject(PlayOnReady.ObjectName);
            player.AddComponent(With(new PlayOnReady { gameId = play }));
            return new[] { db, managers, gdObj, adsObj, analytics, library, Canvas, player };
        }
        return new[] { db, managers, gdObj, adsObj, analytics, library, Canvas };
    }
}
