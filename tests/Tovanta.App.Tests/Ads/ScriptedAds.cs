using Tovanta.App.Platform;
using Tovanta.App.Tests.Harness;
using Tovanta.Platform.Ads;
using Tovanta.Server;

namespace Tovanta.App.Tests.Ads;

/// <summary>
/// An ad SDK whose fill the test decides: each new interstitial is loaded or not as
/// <see cref="Fill"/> says when it is created. Events come from worker threads, as a real SDK's do.
/// </summary>
public sealed class ScriptedAds : IAdsSdk
{
    private readonly List<IBannerView> _banners = new();
    private readonly List<ScriptedInterstitial> _interstitials = new();

    /// <summary>Whether interstitials created from now on have an ad once loaded.</summary>
    public volatile bool Fill;

    public IReadOnlyList<IBannerView> Banners { get { lock (_banners) return _banners.ToArray(); } }
    public IReadOnlyList<ScriptedInterstitial> Interstitials { get { lock (_interstitials) return _interstitials.ToArray(); } }

    public bool IsShowingFullScreenAd => Interstitials.Any(i => i.Showing);

    public void Initialize(Action<string> onComplete) => Task.Run(() => onComplete("ready"));

    public IBannerView CreateBanner(string adUnitId, int width, int height, AdPosition position)
    {
        var b = new ScriptedBanner(adUnitId);
        lock (_banners) _banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new ScriptedInterstitial(adUnitId, Fill);
        lock (_interstitials) _interstitials.Add(ad);
        return ad;
    }

    private sealed class ScriptedBanner : IBannerView
    {
        public ScriptedBanner(string id) { AdUnitId = id; }
        public string AdUnitId { get; }
        public int Loads { get; private set; }
        public bool IsLoaded => false;
        public void LoadAd(AdRequest request) => Loads++;
    }
}

public sealed class ScriptedInterstitial : IInterstitialAd
{
    private readonly bool _fill;
    private volatile bool _loaded;

    public ScriptedInterstitial(string id, bool fill) { AdUnitId = id; _fill = fill; }

    public string AdUnitId { get; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public bool Showing { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>A filled ad counts as loaded as soon as the load is asked for; its event follows from a worker.</summary>
    public void LoadAd(AdRequest request)
    {
        Loads++;
        if (_fill) _loaded = true;
        Task.Run(() =>
        {
            if (_fill) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs("No fill"));
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        Shows++;
        Showing = true;
        _loaded = false;
        Task.Run(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>The user closes the ad: the event comes from a worker thread, and is awaited here.</summary>
    public void Close()
    {
        Showing = false;
        Task.Run(() => OnAdClosed?.Invoke(this, EventArgs.Empty)).Wait();
    }

    public void Leave() => Task.Run(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty)).Wait();
}

/// <summary>
/// The real house-ads SDK for a harnessed app: the harness builds its engine before the test can
/// make the SDK, so the SDK is put in after start and before the first frame.
/// </summary>
public sealed class LateHouseAds : IAdsSdk, IDisposable
{
    private HouseAdsSdk? _inner;
    private readonly List<IInterstitialAd> _interstitials = new();

    public HouseAdsSdk Inner => _inner ?? throw new InvalidOperationException("the SDK was not bound");
    public IReadOnlyList<IInterstitialAd> Interstitials { get { lock (_interstitials) return _interstitials.ToArray(); } }

    public void Bind(HouseAdsSdk sdk) => _inner = sdk;

    /// <summary>The app on the real house-ads SDK, talking to the harness's reference server.</summary>
    public static async Task<(AppHarness App, LateHouseAds Sdk)> StartAppAsync(AdFill fill = AdFill.Normal)
    {
        var sdk = new LateHouseAds();
        var app = await AppHarness.StartAsync(new HarnessOptions { Ads = sdk });
        app.Server!.AdFill = fill;
        sdk.Bind(new HouseAdsSdk(new HouseAdsOptions { AdServerUrl = app.Settings.AdServerUrl, Engine = app.Engine }));
        return (app, sdk);
    }

    public void Initialize(Action<string> onComplete) => Inner.Initialize(onComplete);
    public IBannerView CreateBanner(string adUnitId, int width, int height, AdPosition position) => Inner.CreateBanner(adUnitId, width, height, position);
    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = Inner.CreateInterstitial(adUnitId);
        lock (_interstitials) _interstitials.Add(ad);
        return ad;
    }
    public IReadOnlyList<IBannerView> Banners => Inner.Banners;
    public bool IsShowingFullScreenAd => Inner.IsShowingFullScreenAd;

    public void Dispose() => _inner?.Dispose();
}
