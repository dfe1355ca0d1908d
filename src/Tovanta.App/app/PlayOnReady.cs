using System.Collections;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.App;

/// <summary>
/// Opens one game by its identifier once the home screen is ready, by clicking the home button that
/// carries it, so a desktop shortcut goes through the same path as a tap: probe, state, analytics,
/// interstitial, game screen.
/// </summary>
public sealed class PlayOnReady : AppBehaviour
{
    // Checked a few times a second: often enough that nobody waits on it, rare enough to cost nothing.
    private const double CheckInterval = 0.1;

    public const string ObjectName = "PlayOnReady";

    public string gameId = "";

    /// <summary>Goes back to the home screen first when a game or a category screen covers it.</summary>
    public bool CloseWhatCovers { get; init; }

    protected override void Start() => StartRoutine(WaitAndPlay());

    private IEnumerator WaitAndPlay()
    {
        bool missingLogged = false;
        while (true)
        {
            var gd = GameData.GetInstance();
            // The back key's path: a game closes as its close control closes it, then a category screen.
            if (CloseWhatCovers && gd is not null && !HomeReady(gd)) E.Ui.PressCloseControl();
            if (gd is not null && HomeReady(gd))
            {
                var button = HomeButtonFor(gd, gameId);
                if (button is not null)
                {
                    Log.Info("Opening " + gameId + (CloseWhatCovers ? " as asked by another start" : " as asked on the command line"));
                    button.Click();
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

    private static Button? HomeButtonFor(GameData gd, string id)
    {
        var objects = gd._prefabObj
            .Concat(gd.actionButtons.Select(b => b.Owner))
            .Concat(gd.adventureButtons.Select(b => b.Owner))
            .Concat(gd.arcadeButtons.Select(b => b.Owner))
            .Concat(gd.puzzleButtons.Select(b => b.Owner))
            .Concat(gd.sportsButtons.Select(b => b.Owner));
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var launcher = o.GetComponent<GameLauncher>();
            if (launcher is null || launcher._gameID != id) continue;
            if (o.GetComponent<Button>() is { Interactable: true } b) return b;
        }
        return null;
    }
}
