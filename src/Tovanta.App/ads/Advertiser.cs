using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.Engine.Core;

namespace Tovanta.App.Ads;

/// <summary>
/// The ad manager: a bottom banner, an interstitial before each game and another when a category
/// screen opens, and the start of the chosen game once its interstitial is closed.
/// </summary>
public sealed partial class Advertiser : AppBehaviour
{
    public static Advertiser? instance;

    public IBannerView? bannerView;
    public IInterstitialAd? interstitial;
    public IInterstitialAd? interstitial2;
    public int adFailCount;
    public int adFailCount2;
    public DB.callback? alertCallBack;

    private EngineHost? _engine;

    protected override void Awake()
    {
        instance = this;
        _engine = Engine;
    }

    protected override void Start()
    {
        Services.Ads.Initialize(_ => { });
        RequestInterstitial();
        RequestInterstitial2();
    }

    private IAdsSdk Sdk => Services.Ads;

    public void RequestBanner()
    {
        bannerView = Sdk.CreateBanner(Services.Settings.BannerAdUnit, 320, 50, AdPosition.Bottom);
        bannerView.LoadAd(AdRequest.Default());
    }

    public void RequestInterstitial() =>
        interstitial = NewInterstitial(HandleOnAdLoaded, HandleOnAdFailedToLoad, HandleOnAdOpened, HandleOnAdClosed, HandleOnAdLeavingApplication);

    public void RequestInterstitial2() =>
        interstitial2 = NewInterstitial(HandleOnAdLoaded2, HandleOnAdFailedToLoad2, HandleOnAdOpened2, HandleOnAdClosed2, HandleOnAdLeavingApplication2);

    /// <summary>A new interstitial of the ad unit, loading, with one slot's handlers on its five events.</summary>
    private IInterstitialAd NewInterstitial(EventHandler<EventArgs> loaded, EventHandler<AdFailedEventArgs> failed,
        EventHandler<EventArgs> opened, EventHandler<EventArgs> closed, EventHandler<EventArgs> leaving)
    {
        var ad = Sdk.CreateInterstitial(Services.Settings.InterstitialAdUnit);
        ad.LoadAd(AdRequest.Default());
        ad.OnAdLoaded += loaded;
        ad.OnAdFailedToLoad += failed;
        ad.OnAdOpening += opened;
        ad.OnAdClosed += closed;
        ad.OnAdLeavingApplication += leaving;
        return ad;
    }

    /// <summary>Shows the first slot's ad before a game; with none ready after three checks the game opens at once.</summary>
    public void ShowInterstitial()
    {
        while (true)
        {
            if (interstitial is not null && interstitial.IsLoaded())
            {
                adFailCount = 0;
                interstitial.Show();
                RequestInterstitial();
                return;
            }
            adFailCount++;
            if (adFailCount >= 3)
            {
                GameStart();
                adFailCount = 0;
                return;
            }
            RequestInterstitial();
        }
    }

    /// <summary>Offers the second slot's ad when a category screen opens; nothing else happens.</summary>
    public void ShowInterstitial2()
    {
        while (true)
        {
            if (interstitial2 is not null && interstitial2.IsLoaded())
            {
                interstitial2.Show();
                RequestInterstitial2();
                adFailCount2 = 0;
                return;
            }
            adFailCount2++;
            if (adFailCount2 > 2)
            {
                adFailCount2 = 0;
                return;
            }
            RequestInterstitial2();
        }
    }

    // A game asked for while the interstitial was up, opened in place of the one tapped before it.
    private GameLauncher? _instead;

    /// <summary>
    /// Opens this launcher's game when the interstitial that is up closes, in place of the game it was
    /// shown for, with no second ad; null keeps the game it was shown for.
    /// </summary>
    public void OpenInstead(GameLauncher? launcher) => _instead = launcher;

    /// <summary>Starts the game screen routine on the launcher the state record points at.</summary>
    public void GameStart()
    {
        var db = DB.Instance;
        if (db is null) return;
        if (_instead is { } instead)
        {
            _instead = null;
            if (!instead.Owner.IsDestroyed) instead.Record(homeScreenGame: true);
        }
        var category = GameCategory.Numbered(db.category);
        GameLauncher? launcher = db.HomeScreenGame ? GameURL2.instance : category?.Launcher();
        bool known = db.HomeScreenGame || category is not null;
        // The registered launcher may be gone (a rebuilt carousel destroyed it) or hidden; a routine
        // on it would never run and the blocker would stay up. Any live one of its kind reads the same
        // game from the state record.
        if (launcher is not null && !IsLive(launcher)) launcher = FindLive(launcher.GetType());
        if (launcher is null)
        {
            if (known)
            {
                Log.Info("No game button of that kind is on the screen; nothing to open");
                Catalogue.GameData.GetInstance()?.raycastImg?.SetActive(false);
                db.gameOpened = false;
                db.SaveData();
            }
            return;
        }
        launcher.StartRoutine(launcher.Start0());
    }

    private bool IsLive(GameLauncher l) =>
        l.IsAttached && !l.Owner.IsDestroyed && Scene is { } sc && !sc.IsPendingDestroy(l.Owner) && l.Owner.ActiveInHierarchy;

    private GameLauncher? FindLive(Type kind)
    {
        if (Scene is not { } sc) return null;
        var todo = new Stack<SceneObject>(sc.RootObjects);
        while (todo.Count > 0)
        {
            var o = todo.Pop();
            foreach (var c in o.Components)
                if (c is GameLauncher l && l.GetType() == kind && IsLive(l)) return l;
            foreach (var child in o.Children) todo.Push(child);
        }
        return null;
    }

    private void Info(string line) => _engine?.Log.Info(line);

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Info("HandleAdLoaded event received");
    public void HandleOnAdFailedToLoad(object? sender, AdFailedEventArgs args) => Info("HandleFailedToReceiveAd event received with message: " + args.Message);
    public void HandleOnAdOpened(object? sender, EventArgs args) => Info("HandleAdOpened event received");
    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Info("HandleAdClosed event received");
        // Ad events come from the SDK's thread; the game starts on the main thread.
        _engine?.MainThread.Post(GameStart);
    }
    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Info("HandleAdLeavingApplication event received");

    public void HandleOnAdLoaded2(object? sender, EventArgs args) => Info("HandleAdLoaded event received");
    public void HandleOnAdFailedToLoad2(object? sender, AdFailedEventArgs args) => Info("HandleFailedToReceiveAd event received with message: " + args.Message);
    public void HandleOnAdOpened2(object? sender, EventArgs args) => Info("HandleAdOpened event received");
    public void HandleOnAdClosed2(object? sender, EventArgs args) => Info("HandleAdClosed event received");
    public void HandleOnAdLeavingApplication2(object? sender, EventArgs args) => Info("HandleAdLeavingApplication event received");

    /// <summary>Shows a dialog with a heading, a description and an OK button that runs the callback.</summary>
    public void ShowAlert(string heading, string description, DB.callback? aCallBack)
    {
        var o = ShowDialog("Prefabs/Alert");
        var alert = o?.GetComponent<Alert>();
        if (alert is null) return;
        if (aCallBack is not null)
        {
            alertCallBack = aCallBack;
            alert.alertcallback = aCallBack;
        }
        if (alert.heading is not null) alert.heading.Content = heading;
        if (alert.Description is not null) alert.Description.Content = description;
    }

    public static void ResetStatics() => instance = null;
}
