using Tovanta.App.Platform;

namespace Tovanta.Platform.Ads;

/// <summary>A banner view: it fetches its creative off the main thread, and the SDK draws it once loaded.</summary>
public sealed class HouseBanner : IBannerView
{
    private readonly HouseAdsSdk _sdk;
    private readonly Lock _gate = new();
    private Creative? _creative;
    private int _generation;

    internal HouseBanner(HouseAdsSdk sdk, string adUnitId, int width, int height, AdPosition position)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
        Width = width;
        Height = height;
        Position = position;
    }

    public string AdUnitId { get; }
    /// <summary>Size in layout points, as asked for.</summary>
    public int Width { get; }
    public int Height { get; }
    public AdPosition Position { get; }

    public bool IsLoaded { get { lock (_gate) return _creative is not null; } }

    public string? CreativeId { get { lock (_gate) return _creative?.Id; } }
    public string? ClickUrl { get { lock (_gate) return _creative?.Click; } }

    internal Creative? Creative { get { lock (_gate) return _creative; } }

    public void LoadAd(AdRequest request)
    {
        int generation;
        lock (_gate) generation = ++_generation;
        _ = Task.Run(async () =>
        {
            Creative creative;
            try
            {
                creative = await _sdk.FetchCreativeAsync("banner", AdUnitId).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                var message = e is AdLoadException ? e.Message : e.GetType().Name + ": " + e.Message;
                _sdk.Engine.Log.Info($"House ads: banner for {AdUnitId} did not load: {message}");
                return;
            }
            // The creative becomes visible on the main thread, where the scene lives.
            _sdk.Engine.MainThread.Post(() =>
            {
                lock (_gate)
                {
                    if (generation != _generation) return;
                    _creative = creative;
                }
                _sdk.OnBannerLoaded();
            });
        });
    }
}
