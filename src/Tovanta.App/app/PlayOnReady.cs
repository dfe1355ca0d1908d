using System.Collections;
using Tovanta.App.Ads;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.App.Search;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.App;

/// <summary>
/// Opens one game by its identifier once the home screen is ready, by clicking the home button that
/// carries it, so a desktop shortcut goes through the same path as a tap: probe, state, analytics,
/// interstitial, game screen. A link may ask for a search or a category screen instead, which open
/// from the ready home screen as the header's field and the row's title would.
/// </summary>
public sealed class PlayOnReady : AppBehaviour
{
    // Checked a few times a second: often enough that nobody waits on it, rare enough to cost nothing.
    private const double CheckInterval = 0.1;

    public const string ObjectName = "PlayOnReady";

    public string gameId = "";

    /// <summary>Opens the search with this text instead of a game (empty: the search, waiting for a title).</summary>
    public string? SearchText { get; init; }
    /// <summary>The search, opened for <see cref="SearchText"/> and closed for <see cref="Category"/>.</summary>
    public SearchScreen? Search { get; init; }

    /// <summary>Opens this category's screen instead of a game.</summary>
    public IconRowKind? Category { get; init; }

    private string Asker => CloseWhatCovers ? " as asked by another start" : " as asked on the command line";

    /// <summary>Goes back to the home screen first when a game or a category screen covers it.</summary>
    public bool CloseWhatCovers { get; init; }

    /// <summary>Opens the game from its offline copy, as the no-connection dialog's "Play offline" does.</summary>
    public bool FromOfflineCopy { get; init; }

    protected override void Start() => StartRoutine(WaitAndPlay());

    private IEnumerator WaitAndPlay()
    {
        bool missingLogged = false;
        while (true)
        {
            var gd = GameData.GetInstance();
            // An ad is up: it is left to the user, and nothing else happens until it closes. When it is
            // the interstitial before a game tapped earlier, that game gives way to this one, which
            // opens as the ad closes.
            if (CloseWhatCovers && gd is not null && Services.Ads.IsShowingFullScreenAd)
            {
                if (Category is null && SearchText is null && DB.Instance is { gameOpened: true } &&
                    HomeButtonFor(gd, gameId, usableBehind: true) is { } behind && Advertiser.instance is { } ads)
                {
                    Log.Info("Opening " + gameId + " once the ad closes" + Asker);
                    ads.OpenInstead(behind.Owner.GetComponent<GameLauncher>());
                    yield break;
                }
                yield return new WaitForSeconds(CheckInterval);
                continue;
            }
            // The back key's path: a game closes as its close control closes it, then a category screen.
            // What covers the home is closed only for what can open in its place.
            if (CloseWhatCovers && gd is not null && !HomeReady(gd))
            {
                if (!_openable && (gd.GameIsOpen || gd.CategoryShown))
                {
                    if (!CanOpen(gd)) yield break;
                    _openable = true;
                }
                E.Ui.PressCloseControl();
            }
            if (gd is not null && HomeReady(gd))
            {
                if (Category is { } kind)
                {
                    Log.Info("Opening the " + kind.ToString().ToLowerInvariant() + " games" + Asker);
                    // Out of the way, or the back key from the category would land on a search.
                    Search?.Close();
                    if (kind != IconRowKind.Top) gd.OpenCategory(gd.RowOf(kind));
                    yield break;
                }
                if (SearchText is { } text && Search is { } search)
                {
                    Log.Info("Opening the search" + (text.Length > 0 ? " for \u201c" + text + "\u201d" : "") + Asker);
                    search.Open();
                    search.Field.Text = text;
                    search.OnQuery(text);
                    yield break;
                }
                var button = HomeButtonFor(gd, gameId);
                if (button is not null)
                {
                    Log.Info("Opening " + gameId + (FromOfflineCopy ? " from its offline copy" : "") + Asker);
                    if (FromOfflineCopy && button.Owner.GetComponent<GameLauncher>() is { } kept) kept.PlayOffline();
                    else button.Click();
                    yield break;
                }
                if (!missingLogged && gd.jsonLoad)
                {
                    // The catalogue may still fill the rows; say so once and keep looking.
                    Log.Info("No home button carries the game " + gameId + " yet");
                    missingLogged = true;
                }
            }
            yield return new WaitForSeconds(CheckInterval);
        }
    }

    private bool _openable;

    /// <summary>
    /// Whether what was asked for can open now, asked before anything that covers the home is closed:
    /// without a connection the game that is open keeps running, under the no-connection dialog,
    /// which offers the asked-for game's offline copy when one is kept.
    /// </summary>
    private bool CanOpen(GameData gd)
    {
        if (SearchText is not null || FromOfflineCopy) return true;
        string what = Category is { } kind ? "the " + kind.ToString().ToLowerInvariant() + " games" : gameId;
        string stays = gd.GameIsOpen ? "the game that is open stays" : "the screen that is open stays";
        if (Category is not null)
        {
            if (Advertiser.instance?.CheckForInternet() ?? false) return true;
            ShowDialog("Prefabs/InternetAlert");
        }
        else
        {
            var launcher = HomeTiles(gd).Select(o => o.GetComponent<GameLauncher>()).FirstOrDefault(l => l is not null && l._gameID == gameId);
            if (launcher is null)
            {
                Log.Info("No home button carries the game " + gameId + "; " + stays);
                return false;
            }
            if (launcher.NeedsNoNetwork || launcher.OnlineElseOffer(() => PlayFromCopyLater(launcher._gameID))) return true;
        }
        Log.Info("Not opening " + what + Asker + ": no connection; " + stays);
        return false;
    }

    // Chosen on the dialog: what is open closes now, and the game opens from its copy in its place.
    private void PlayFromCopyLater(string id)
    {
        var next = new SceneObject(ObjectName);
        next.AddComponent(new PlayOnReady { gameId = id, CloseWhatCovers = true, FromOfflineCopy = true, Services = Services });
        next.SetParent(E.Scene.Root);
    }

    /// <summary>The home is in front, complete, and nothing covers it.</summary>
    private static bool HomeReady(GameData gd)
    {
        var db = DB.Instance;
        if (db is null || !db.MainPanel) return false;
        if (SplashScreen.GetInstance() is { } splash && splash.Owner.ActiveInHierarchy) return false;
        // The home built offline from the cache leaves the loading panel up, empty, behind it.
        bool offlineHome = db.isLoaded && !gd.jsonLoad;
        if (gd.loadingPanel is { ActiveInHierarchy: true } && !offlineHome) return false;
        if (gd.raycastImg is { ActiveInHierarchy: true }) return false;
        return gd.GamesList is null || gd.GamesList.ActiveInHierarchy;
    }

    // usableBehind: the button may be under an overlay (the ad's blocker), which makes it not interactable for now.
    private static Button? HomeButtonFor(GameData gd, string id, bool usableBehind = false)
    {
        foreach (var o in HomeTiles(gd))
        {
            if (!o.ActiveInHierarchy) continue;
            var launcher = o.GetComponent<GameLauncher>();
            if (launcher is null || launcher._gameID != id) continue;
            if (o.GetComponent<Button>() is { } b && (b.Interactable || usableBehind)) return b;
        }
        return null;
    }

    /// <summary>The home screen's game tiles, the top games' first, shown or not.</summary>
    private static IEnumerable<SceneObject> HomeTiles(GameData gd) => gd._prefabObj
        .Concat(gd.actionButtons.Select(b => b.Owner))
        .Concat(gd.adventureButtons.Select(b => b.Owner))
        .Concat(gd.arcadeButtons.Select(b => b.Owner))
        .Concat(gd.puzzleButtons.Select(b => b.Owner))
        .Concat(gd.sportsButtons.Select(b => b.Owner))
        .Where(o => !o.IsDestroyed);
}
