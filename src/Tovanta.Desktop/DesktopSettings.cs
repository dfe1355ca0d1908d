using Tovanta.App.Platform;

namespace Tovanta.Desktop;

/// <summary>
/// The desktop's options: every setting has a default, overridden by a TOVANTA_* environment
/// variable, overridden in turn by a command-line option.
/// </summary>
public sealed class DesktopSettings
{
    public string? Catalogue { get; set; }
    public string? AdServer { get; set; }
    public string? ProbeUrl { get; set; }
    public string DataFolder { get; set; } = DefaultDataFolder();
    public string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");
    public string? Chromium { get; set; }
    public bool Headless { get; set; }
    public int Frames { get; set; }
    public string? StoreUrl { get; set; }
    public string? BannerAdUnit { get; set; }
    public string? InterstitialAdUnit { get; set; }
    public string? SupportEmail { get; set; }
    public string? AnalyticsCollector { get; set; }
    public string? PushServer { get; set; }
    public bool NoBrowserLaunch { get; set; }
    public string? Screen { get; set; }
    public bool Help { get; set; }

    public const string Usage = """
        Usage: tovanta [options]

          --catalogue URL       catalogue endpoint (…/gamesdata.php); without it the demo catalogue
                                is served on 127.0.0.1 and every endpoint points at it
          --ad-server URL       house-ad server (default: the catalogue's host)
          --probe URL           connectivity probe page (default: the catalogue's host + /probe)
          --store-url URL       the app's store page
          --data DIR            data folder (default: $XDG_DATA_HOME/tovanta or ~/.local/share/tovanta)
          --assets DIR          packaged games folder (default: assets/ beside the program)
          --chromium PATH       the Chromium that runs games (default: found on PATH)
          --screen NAME         open a sample screen over the app:
                                  web-game      the standalone web game screen, on a demo game
                                  paging-menu   the paging menu over the top games, with a loading circle
                                  header-demo   a game screen with the custom request header buttons
          --headless            run without a window (for scripted runs); --frames N stops after N frames
          --no-browser-launch   note outside addresses in the log instead of opening them
          --help                this text

        Environment: TOVANTA_CATALOGUE, TOVANTA_AD_SERVER, TOVANTA_PROBE, TOVANTA_DATA, TOVANTA_ASSETS,
        TOVANTA_CHROMIUM, TOVANTA_STORE_URL, TOVANTA_BANNER_AD_UNIT, TOVANTA_INTERSTITIAL_AD_UNIT,
        TOVANTA_SUPPORT_EMAIL, TOVANTA_ANALYTICS (collector), TOVANTA_PUSH (push server).
        F2 shows or hides the sample screens.
        """;

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tovanta").TrimEnd('/');
    }

    public static DesktopSettings Parse(string[] args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var s = new DesktopSettings();
        s.Catalogue = env("TOVANTA_CATALOGUE");
        s.AdServer = env("TOVANTA_AD_SERVER");
        s.ProbeUrl = env("TOVANTA_PROBE");
        s.DataFolder = env("TOVANTA_DATA") ?? s.DataFolder;
        s.AssetsFolder = env("TOVANTA_ASSETS") ?? s.AssetsFolder;
        s.Chromium = env("TOVANTA_CHROMIUM");
        s.StoreUrl = env("TOVANTA_STORE_URL");
        s.BannerAdUnit = env("TOVANTA_BANNER_AD_UNIT");
        s.InterstitialAdUnit = env("TOVANTA_INTERSTITIAL_AD_UNIT");
        s.SupportEmail = env("TOVANTA_SUPPORT_EMAIL");
        s.AnalyticsCollector = env("TOVANTA_ANALYTICS");
        s.PushServer = env("TOVANTA_PUSH");
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--catalogue": s.Catalogue = Next(); break;
                case "--ad-server": s.AdServer = Next(); break;
                case "--probe": s.ProbeUrl = Next(); break;
                case "--data": s.DataFolder = Next().TrimEnd('/'); break;
                case "--assets": s.AssetsFolder = Next(); break;
                case "--chromium": s.Chromium = Next(); break;
                case "--store-url": s.StoreUrl = Next(); break;
                case "--headless": s.Headless = true; break;
                case "--frames": s.Frames = int.Parse(Next()); break;
                case "--no-browser-launch": s.NoBrowserLaunch = true; break;
                case "--screen":
                    s.Screen = Next();
                    if (!Tovanta.App.Scenes.StartScreens.All.Contains(s.Screen)) throw new ArgumentException("unknown screen " + s.Screen + "; one of: " + string.Join(", ", Tovanta.App.Scenes.StartScreens.All));
                    break;
                case "--help": case "-h": s.Help = true; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        return s;
    }

    /// <summary>The app's settings, with every endpoint on one server (the embedded one, or the configured catalogue's host).</summary>
    public AppSettings ToAppSettings(string serverBase)
    {
        var b = serverBase.TrimEnd('/');
        return new AppSettings
        {
            CatalogueUrl = Catalogue ?? b + "/gamesdata.php",
            ProbeUrl = ProbeUrl ?? b + "/probe",
            StoreUrl = StoreUrl ?? b + "/store",
            SecondStoreUrl = b + "/store?edition=other",
            MoreAppsUrl = b + "/more-apps",
            PolicyUrl = b + "/privacy",
            AboutUrl = b + "/about",
            HeadersEchoUrl = b + "/headers",
            AdServerUrl = AdServer ?? b,
            SupportEmail = SupportEmail ?? "support@tovanta.example",
            BannerAdUnit = BannerAdUnit ?? "tovanta-banner-home",
            InterstitialAdUnit = InterstitialAdUnit ?? "tovanta-interstitial-game",
            AnalyticsCollectorUrl = AnalyticsCollector ?? (Catalogue is null ? b + "/analytics/batch" : ""),
            PushServerUrl = PushServer ?? (Catalogue is null ? b : ""),
        };
    }

    /// <summary>The scheme and host of a catalogue address, where its other pages live.</summary>
    public static string OriginOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : url;
}
