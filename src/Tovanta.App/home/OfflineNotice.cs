using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;

namespace Tovanta.App.Home;

/// <summary>
/// A slim notice under the header while the home screen shows saved games without a catalogue (a
/// start without a connection, or a games server that did not answer). Retry fetches the catalogue;
/// the notice goes once one has arrived.
/// </summary>
public sealed class OfflineNotice : AppBehaviour
{
    public const string Message = "Offline: showing saved games";

    public required SceneObject Bar { get; init; }
    public required float Height { get; init; }
    public required float HeaderHeight { get; init; }
    /// <summary>Other panels under the header that make room for the notice, as the list does.</summary>
    public SceneObject[] Below { get; set; } = Array.Empty<SceneObject>();
    private bool _retrying;

    public bool Shown => Bar.ActiveSelf;

    protected override void Update()
    {
        var gd = GameData.GetInstance();
        var db = DB.Instance;
        if (gd is null || db is null) return;
        var splash = SplashScreen.GetInstance();
        bool homeUp = splash is null || !splash.Owner.ActiveInHierarchy;
        bool show = homeUp && db.isLoaded && !gd.jsonLoad;
        if (show == Bar.ActiveSelf) return;
        Bar.SetActive(show);
        // The list (and the search's results) move down under the notice rather than hiding their first row behind it.
        float top = HeaderHeight + (show ? Height : 0);
        gd.GamesList?.Transform.Stretch(0, top, 0, 0);
        foreach (var o in Below) o.Transform.Stretch(0, top, 0, 0);
        E.RequestRedraw();
    }

    public void OnRetry()
    {
        if (_retrying) return;
        bool online = Advertiser.instance?.CheckForInternet() ?? false;
        if (!online)
        {
            ShowDialog("Prefabs/InternetAlert");
            return;
        }
        if (GameData.GetInstance() is not { } gd) return;
        _retrying = true;
        StartRoutine(Refresh(gd));
    }

    private System.Collections.IEnumerator Refresh(GameData gd)
    {
        gd.loadingCircle?.SetActive(true);
        var r = gd.StartRoutine(gd.LoadData2());
        while (!r.IsFinished) yield return null;
        gd.loadingCircle?.SetActive(false);
        _retrying = false;
        if (!gd.jsonLoad) gd.ShowGamesUnavailable("The games server could not be reached.");
    }
}
