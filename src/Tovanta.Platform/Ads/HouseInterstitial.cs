using Tovanta.App.Platform;

namespace Tovanta.Platform.Ads;

/// <summary>
/// One full-screen house ad. It loads on a worker thread and raises its events there, in order, one
/// after another; <see cref="IsLoaded"/> and <see cref="Show"/> belong to the main thread. The object
/// keeps its own subscribers after it has been shown, so an ad on screen still reports its closing
/// when the app has already made the next one.
/// </summary>
public sealed class HouseInterstitial : IInterstitialAd
{
    private readonly HouseAdsSdk _sdk;
    private readonly Lock _gate = new();
    private Creative? _creative;
    private int _loadGeneration;
    private bool _shown;
    private bool _closed;
    private InterstitialOverlay? _overlay;
    // Events go out one at a time and in the order they happened, never on the main thread.
    private Task _events = Task.CompletedTask;

    internal HouseInterstitial(HouseAdsSdk sdk, string adUnitId)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>The creative's identifier once loaded.</summary>
    public string? CreativeId { get { lock (_gate) return _creative?.Id; } }

    /// <summary>The click address of the loaded creative.</summary>
    public string? ClickUrl { get { lock (_gate) return _creative?.Click; } }

    /// <summary>True while this ad's overlay is on screen.</summary>
    public bool IsShowing => _overlay is { IsOpen: true };

    internal InterstitialOverlay? Overlay => _overlay;

    public void LoadAd(AdRequest request)
    {
        int generation;
        lock (_gate)
        {
            if (_shown) { _sdk.Engine.Log.Info("House ads: an interstitial that was shown cannot load again; create a new one"); return; }
            generation = ++_loadGeneration;
            _creative = null;
        }
        // Decoded no larger than the card can be in this window: a full-size picture would sit in
        // memory, unseen, for as long as the ad waits to be shown.
        var (maxWidth, maxHeight) = InterstitialOverlay.MostPixels(_sdk.Engine.Screen.Width, _sdk.Engine.Screen.Height);
        _ = Task.Run(async () =>
        {
            try
            {
                var creative = await _sdk.FetchCreativeAsync("interstitial", AdUnitId, maxWidth, maxHeight).ConfigureAwait(false);
                lock (_gate)
                {
                    // A newer load on this object supersedes this one.
                    if (generation != _loadGeneration) return;
                    _creative = creative;
                }
                Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
            }
            catch (Exception e)
            {
                lock (_gate) if (generation != _loadGeneration) return;
                var message = e is AdLoadException ? e.Message : e.GetType().Name + ": " + e.Message;
                _sdk.Engine.Log.Info($"House ads: interstitial for {AdUnitId} did not load: {message}");
                Raise(() => OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(message)));
            }
        });
    }

    public bool IsLoaded()
    {
        lock (_gate) return _creative is not null && !_shown;
    }

    /// <summary>Puts the ad over everything. Main thread only; an ad that is not ready is not shown.</summary>
    public void Show()
    {
        Creative creative;
        lock (_gate)
        {
            if (_creative is null || _shown)
            {
                _sdk.Engine.Log.Info("House ads: interstitial is not ready to show");
                return;
            }
            _shown = true;
            creative = _creative;
        }
        _overlay = InterstitialOverlay.Open(_sdk, creative, OnCreativeClicked, Close);
        _sdk.OnOverlayOpened(_overlay);
        Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>Removes the overlay and reports the closing, as the close control does.</summary>
    public void Close()
    {
        if (_closed || _overlay is null) return;
        _closed = true;
        _overlay.Dismiss();
        Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    private void OnCreativeClicked()
    {
        var click = ClickUrl ?? "";
        if (_sdk.OpenClick("interstitial", click))
            Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
    }

    private void Raise(Action raise)
    {
        lock (_gate)
        {
            _events = _events.ContinueWith(_ =>
            {
                try { raise(); }
                catch (Exception e) { _sdk.Engine.Log.Info("House ads: an ad event handler failed: " + e.GetType().Name + ": " + e.Message); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}
