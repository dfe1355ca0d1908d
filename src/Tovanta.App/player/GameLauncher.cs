using System.Collections;
using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Net;
using Tovanta.Engine.UI;

namespace Tovanta.App.Player;

/// <summary>
/// The launcher on a game button: it holds the button's game, records it when tapped and hands over
/// to the ad manager, which later runs <see cref="Start0"/> to open the game full-screen.
/// </summary>
public abstract class GameLauncher : AppBehaviour
{
    public string _gameURL = "";
    public string _orientation = "";
    public string _gameID = "";
    public Text? status;
    public EmbeddedWebView? webViewObject;

    /// <summary>
    /// Takes entry k of a group as this launcher's game; a k the group has no game for leaves the
    /// launcher with none. True when it has one.
    /// </summary>
    public bool TakeEntry(ListGroup g, int k)
    {
        bool has = k >= 0 && k < g.Count && k < g.Urls.Count && k < g.Orientations.Count;
        _gameURL = has ? g.Urls[k] : "";
        _orientation = has ? g.Orientations[k] : "";
        _gameID = has ? g.Ids[k] : "";
        return has;
    }

    /// <summary>Whether this kind of launcher marks the home screen as left and hides the overlay when its game opens.</summary>
    protected virtual bool ManagesHomeState => true;

    /// <summary>The open operation bound to the game button's click.</summary>
    public virtual void OnOpenGameURL()
    {
        var gd = GameData.GetInstance();
        if (NeedsNoNetwork)
        {
            gd?.raycastImg?.SetActive(true);
            RouteToGame(homeScreenGame: true);
            return;
        }
        if (!OnlineElseOffer()) return;
        if (gd is { jsonLoad: false } && (string.IsNullOrEmpty(_gameURL) || OfflinePlayable.OfflineHome()))
        {
            // A home screen built offline knows only the kept catalogue's addresses, and the
            // connection is back: fetch the catalogue first, then open this game with its own address.
            StartRoutine(OpenAfterCatalogue(gd));
            return;
        }
        gd?.raycastImg?.SetActive(true);
        RouteToGame(homeScreenGame: true);
    }

    /// <summary>
    /// A game shipped with the app opens from the data folder: refusing it for want of a connection
    /// would refuse what needs nothing from the network. Packaged files reached through an address
    /// still need one.
    /// </summary>
    public bool NeedsNoNetwork => GamePage.IsPackaged(_gameURL) && !E.PackagedAssetsPath.Contains("://", StringComparison.Ordinal);

    /// <summary>
    /// Probes the connection; without one it raises the no-connection dialog, which offers to play
    /// this launcher's game from its offline copy when a complete one is kept (through
    /// <paramref name="playOffline"/> when given, else <see cref="PlayOffline"/>). True when online.
    /// </summary>
    public bool OnlineElseOffer(Action? playOffline = null)
    {
        if (Advertiser.instance?.CheckForInternet() ?? false) return true;
        var dialog = ShowDialog("Prefabs/InternetAlert");
        if (_gameURL.Length > 0 && _gameID.Length > 0 && Services.Offline?.HasCompleteCopy(_gameID, _gameURL.Replace(" ", "%20")) == true)
            dialog?.GetComponent<InternetCheckScript>()?.OfferPlayOffline(playOffline ?? PlayOffline);
        return false;
    }

    /// <summary>Opens this launcher's game from its offline copy, as a tap would open it online.</summary>
    public void PlayOffline()
    {
        Log.Info("Playing " + _gameID + " offline, from its kept copy");
        OfflinePlay.Choose(_gameID);
        GameData.GetInstance()?.raycastImg?.SetActive(true);
        RouteToGame(homeScreenGame: true);
    }

    /// <summary>
    /// Records this launcher's game as the one to open and hands over to the ad manager, which opens
    /// it once its interstitial is done. A launcher that keeps the home state alone records no
    /// identifier and sends no event.
    /// </summary>
    protected void RouteToGame(bool homeScreenGame)
    {
        Record(homeScreenGame);
        Advertiser.instance?.ShowInterstitial();
    }

    /// <summary>Records this launcher's game as the one to open, with its event, and shows no ad.</summary>
    public void Record(bool homeScreenGame)
    {
        var db = DB.Instance!;
        db.HomeScreenGame = homeScreenGame;
        db.URL = _gameURL;
        db.Orientation = _orientation;
        if (ManagesHomeState) db.GameID = _gameID;
        db.gameOpened = true;
        db.SaveData();
        if (ManagesHomeState) Services.Analytics.LogEvent(db.GameID ?? "");
    }

    private IEnumerator OpenAfterCatalogue(GameData gd)
    {
        gd.raycastImg?.SetActive(true);
        var refresh = gd.StartRoutine(gd.LoadData2());
        while (!refresh.IsFinished) yield return null;
        gd.raycastImg?.SetActive(false);
        if (gd.jsonLoad && !string.IsNullOrEmpty(_gameURL)) OnOpenGameURL();
        else if (!gd.jsonLoad) gd.ShowGamesUnavailable("The games server could not be reached.");
        else Log.Info("This button has no game in the catalogue");
    }

    /// <summary>Opens whatever game the state record holds, with no probe, ad or event.</summary>
    public void LoadGame() => StartRoutine(Start0());

    /// <summary>Turns the screen, creates the web view under the header strip and loads the game.</summary>
    public IEnumerator Start0()
    {
        var db = DB.Instance!;
        var gd = GameData.GetInstance()!;
        if (ManagesHomeState)
        {
            db.MainPanel = false;
            db.SaveData();
        }
        var scaler = gd.canvas?.GetComponent<CanvasScaler>();
        if (string.Equals(db.Orientation, "Portrait", StringComparison.Ordinal))
        {
            if (scaler is not null) scaler.MatchWidthOrHeight = 0;
            E.Screen.Orientation = ScreenOrientation.Portrait;
        }
        else
        {
            if (scaler is not null) scaler.MatchWidthOrHeight = 0.5f;
            E.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        }

        var web = EmbeddedWebView.Create(E.Scene, Services);
        webViewObject = web;
        GamePage.Init(web, ShowStatus, () =>
        {
            // The page closed itself: as if the close control were pressed, for this game only.
            Log.Info("The game closed its own page; back to where it was opened from");
            if (E.Scene.Find("WebViewObject") == web.Owner) GameData.GetInstance()?.OnClose();
            else Destroy(web.Owner);
        });
        web.SetMargins(0, (int)gd.marginYPos, 0, 0, false);
        web.Shape = string.Equals(db.Orientation, "Portrait", StringComparison.Ordinal) ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        gd.MainPanelMenu?.SetActive(false);
        gd.MainPanelRateUs?.SetActive(false);
        gd.MainPanelClose?.SetActive(true);
        web.SetVisibility(true);
        if (ManagesHomeState) gd.raycastImg?.SetActive(false);
        gd.GamesList?.SetActive(false);

        // The load belongs to the web view, not to this launcher: the launcher's button was just
        // hidden with the games list, and a routine of a hidden object would stop at its first wait
        // (a packaged game's files are fetched when the packaged folder is an address).
        // The last game's messages do not belong under this one's name in the header.
        if (status is not null) status.Content = "";
        bool offline = OfflinePlay.Take(db.GameID);
        if (ManagesHomeState && !GamePage.IsPackaged(db.URL) && !string.IsNullOrEmpty(db.GameID)) web.View?.UseOfflineCopy(db.GameID, offline);
        web.StartRoutine(GamePage.Load(E, web, db.URL ?? "", Fail));
        gd.RaiseGameOpened();
        yield break;
    }

    private void Fail(string message)
    {
        Log.Info(message);
        GamePage.ShowStatus(status, message);
        webViewObject?.Owner.GetComponent<GameFailureCard>()?.OnError(message);
    }

    private void ShowStatus(string message)
    {
        Log.Info("Game page says: " + message);
        GamePage.ShowStatus(status, message);
    }
}
