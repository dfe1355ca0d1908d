namespace Tovanta.App.Platform;

/// <summary>
/// Every endpoint and identifier the app uses. Defaults point nowhere useful; the composition root
/// fills them from the environment, the command line, or the embedded reference server.
/// </summary>
public sealed class AppSettings
{
    /// <summary>The catalogue endpoint (path "/gamesdata.php").</summary>
    public string CatalogueUrl { get; set; } = "";
    /// <summary>A plain page whose first 80 characters carry the probe marker.</summary>
    public string ProbeUrl { get; set; } = "";
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(5);
    public string StoreUrl { get; set; } = "";
    /// <summary>A second store listing, named in the share text.</summary>
    public string SecondStoreUrl { get; set; } = "";
    public string MoreAppsUrl { get; set; } = "";
    public string PolicyUrl { get; set; } = "";
    public string AboutUrl { get; set; } = "";
    public string SupportEmail { get; set; } = "support@tovanta.example";
    public string HeadersEchoUrl { get; set; } = "";
    public string AdServerUrl { get; set; } = "";
    public string BannerAdUnit { get; set; } = "tovanta-banner-home";
    public string InterstitialAdUnit { get; set; } = "tovanta-interstitial-game";
    public string AnalyticsCollectorUrl { get; set; } = "";
    public string PushServerUrl { get; set; } = "";
    /// <summary>A game to open once the home screen is ready (a desktop shortcut's); null for none.</summary>
    public string? PlayGameId { get; set; }
}
