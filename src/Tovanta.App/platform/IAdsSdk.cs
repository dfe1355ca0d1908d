namespace Tovanta.App.Platform;

public enum AdPosition { Top, Bottom }

/// <summary>Arguments of an ad's failed-to-load event.</summary>
public sealed class AdFailedEventArgs : EventArgs
{
    public AdFailedEventArgs(string message) { Message = message; }
    public string Message { get; }
}

/// <summary>A request for an ad; the default one carries nothing special.</summary>
public sealed class AdRequest
{
    public static AdRequest Default() => new();
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();
}

/// <summary>A banner view: loaded with a request, shown by the SDK once loaded.</summary>
public interface IBannerView
{
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded { get; }
}

/// <summary>
/// A full-screen ad. Its events come from the SDK's own thread, as a real SDK's do; a handler that
/// touches the scene must move to the main thread.
/// </summary>
public interface IInterstitialAd
{
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
}

/// <summary>The advertising SDK as the ad manager uses it.</summary>
public interface IAdsSdk
{
    void Initialize(Action<string> onComplete);
    /// <summary>A banner of width by height layout points at a position of the screen.</summary>
    IBannerView CreateBanner(string adUnitId, int width, int height, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
    /// <summary>Every banner created, oldest first; the newest is drawn.</summary>
    IReadOnlyList<IBannerView> Banners { get; }

    /// <summary>True while a full-screen ad is on screen: it owns the keyboard and the pointer then.</summary>
    bool IsShowingFullScreenAd { get; }
}
