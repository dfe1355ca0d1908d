using Tovanta.App.Platform;

namespace Tovanta.Platform.Ads;

/// <summary>An ad SDK that never has an ad: every load fails with "No fill" on a worker thread.</summary>
public sealed class NoFillAds : IAdsSdk
{
    private readonly List<IBannerView> _banners = new();

    public IReadOnlyList<IBannerView> Banners { get { lock (_banners) return _banners.ToArray(); } }

    public bool IsShowingFullScreenAd => false;

    public void Initialize(Action<string> onComplete) => Task.Run(() => onComplete("ready"));

    public IBannerView CreateBanner(string adUnitId, int width, int height, AdPosition position)
    {
        var b = new Banner(adUnitId);
        lock (_banners) _banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(adUnitId);

    private sealed class Banner : IBannerView
    {
        public Banner(string id) { AdUnitId = id; }
        public string AdUnitId { get; }
        public bool IsLoaded => false;
        public void LoadAd(AdRequest request) { }
    }

    // Only the failure event ever fires: nothing loads.
#pragma warning disable CS0067
    private sealed class Interstitial : IInterstitialAd
    {
        public Interstitial(string id) { AdUnitId = id; }
        public string AdUnitId { get; }
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;
        public bool IsLoaded() => false;
        public void Show() { }
        // Like an SDK asking its server: the answer comes a moment later, after the caller subscribed.
        public void LoadAd(AdRequest request) => Task.Delay(50).ContinueWith(_ => OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs("No fill")), TaskScheduler.Default);
    }
}
#pragma warning restore CS0067
