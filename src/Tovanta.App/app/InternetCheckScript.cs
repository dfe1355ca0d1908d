using Tovanta.Engine.UI;
using Tovanta.App.Ads;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;

namespace Tovanta.App.App;

/// <summary>The no-connection dialog: Retry picks the one catalogue operation that brings the app back; the other button closes it.</summary>
public sealed class InternetCheckScript : AppBehaviour, IDismissHandler
{
    public void OnRetry()
    {
        var ads = Advertiser.instance;
        bool online = ads?.CheckForInternet() ?? false;
        if (online)
        {
            var gd = GameData.GetInstance();
            var db = DB.Instance;
            if (gd is not null && db is not null)
            {
                if (!db.isLoaded) gd.LoadJsonData();
                else if (gd.jsonLoad) gd.LoadGamesURLS();
                else gd.LoadJsonData2();
            }
            ads!.RequestInterstitial();
            ads.RequestBanner();
            gd?.raycastImg?.SetActive(false);
        }
        else
        {
            ShowDialog("Prefabs/InternetAlert");
        }
        Destroy(Owner);
    }

    /// <summary>Shows the dialog's "Play offline" button; set by the template.</summary>
    public Action? ShowPlayOffline { get; set; }

    private Action? _playOffline;

    /// <summary>Offers to play the game that was tapped from its offline copy instead; <paramref name="play"/> opens it so.</summary>
    public void OfferPlayOffline(Action play)
    {
        _playOffline = play;
        ShowPlayOffline?.Invoke();
        if (Owner.FindDeep("Message")?.GetComponent<Text>() is { } text)
            text.Content = "Tovanta can't reach the internet right now. This game was kept when you last played it: play it offline, or try again.";
    }

    public void OnPlayOffline()
    {
        var play = _playOffline;
        Destroy(Owner);
        play?.Invoke();
    }

    /// <summary>Escape is "Not now".</summary>
    public bool Dismiss() { OnQuit(); return true; }

    public void OnQuit()
    {
        GameData.GetInstance()?.raycastImg?.SetActive(false);
        Destroy(Owner);
    }
}
