using System.Text;
using Tovanta.App.Platform;
using Tovanta.App.Scenes;

namespace Tovanta.Desktop;

/// <summary>
/// The desktop's options: every setting has a default, overridden by a TOVANTA_* environment
/// variable, overridden in turn by a command-line option.
/// </summary>
public sealed class DesktopSettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>One setting: its option, its environment variable, what it is for.</summary>
    private sealed record Setting(string Option, string Env, string Arg, string Help);

    private static readonly Setting[] Settings =
    {
        new("--catalogue", "TOVANTA_CATALOGUE", "URL", "catalogue endpoint (…/gamesdata.php); without it the demo catalogue is served on 127.0.0.1 and every endpoint points at it"),
        new("--ad-server", "TOVANTA_AD_SERVER", "URL", "house-ad server (default: the catalogue's host)"),
        new("--probe", "TOVANTA_PROBE", "URL", "connectivity probe page (default: the catalogue's host + /probe)"),
        new("--data", "TOVANTA_DATA", "DIR", "data folder (default: $XDG_DATA_HOME/tovanta or ~/.local/share/tovanta)"),
        new("--assets", "TOVANTA_ASSETS", "DIR", "packaged games folder (default: assets/ beside the program)"),
        new("--chromium", "TOVANTA_CHROMIUM", "PATH", "the Chromium that runs games (default: found on PATH)"),
        new("--store-url", "TOVANTA_STORE_URL", "URL", "the app's store page"),
        new("--second-store-url", "TOVANTA_SECOND_STORE_URL", "URL", "the app's page in the other platform's store (in the share text)"),
        new("--more-apps-url", "TOVANTA_MORE_APPS_URL", "URL", "the more-apps site"),
        new("--policy-url", "TOVANTA_POLICY_URL", "URL", "the privacy policy (default: …/privacypolicy.html)"),
        new("--about-url", "TOVANTA_ABOUT_URL", "URL", "the about page (default: …/aboutus.html)"),
        new("--headers-url", "TOVANTA_HEADERS_URL", "URL", "the request-header echo page of the header demo"),
        new("--support-email", "TOVANTA_SUPPORT_EMAIL", "ADDRESS", "the support e-mail address"),
        new("--banner-ad-unit", "TOVANTA_BANNER_AD_UNIT", "ID", "banner ad unit"),
        new("--interstitial-ad-unit", "TOVANTA_INTERSTITIAL_AD_UNIT", "ID", "interstitial ad unit"),
        new("--analytics", "TOVANTA_ANALYTICS", "URL", "analytics collector (default: the demo server's; none with --catalogue)"),
        new("--push", "TOVANTA_PUSH", "URL", "push-messaging server (default: the demo server; none with --catalogue)"),
        new("--webview", "TOVANTA_WEBVIEW", "MODE", "how a game's page shows: window (its browser draws it in a window of its own inside the app's, on X11; the default) or screencast (its pictures are streamed and drawn by the app; always so with --headless)"),
        new("--offline-store-mb", "TOVANTA_OFFLINE_STORE_MB", "MB", "the most the offline copies of web games may hold together (default 2048); past it the games played longest ago go first"),
        new("--offline-complete-after", "TOVANTA_OFFLINE_COMPLETE_AFTER", "SECONDS", "how long a web game must play online with no failed request before its offline copy counts as complete (default 20)"),
        new("--scale", "TOVANTA_SCALE", "FACTOR", "UI scale, 1 to 3 (2 or 200% doubles every control, text and the window; default: the settings screen's choice, else the desktop's, from Xft.dpi, GDK_SCALE or QT_SCALE_FACTOR)"),
        new("--screen", "TOVANTA_SCREEN", "NAME", "open a sample screen over the app: web-game (the standalone web game screen, on a demo game), paging-menu (the paging menu over the top games, with a loading circle), header-demo (a game screen with the custom request header buttons)"),
    };

    private string? Get(string option) => _values.TryGetValue(option, out var v) ? v : null;

    public string? Catalogue => Get("--catalogue");
    public string? AdServer => Get("--ad-server");
    public string? ProbeUrl => Get("--probe");
    public string DataFolder => (Get("--data") ?? DefaultDataFolder()).TrimEnd('/');
    public string AssetsFolder => Get("--assets") ?? Path.Combine(AppContext.BaseDirectory, "assets");
    public string? Chromium => Get("--chromium");
    public string? Screen => Get("--screen");
    /// <summary>The offline copies' bound, in bytes, from the option or the preferences (<see cref="Tovanta.Platform.WebView.Offline.OfflineStore.PreferenceKey"/>), else 2 GB.</summary>
    public long OfflineStoreBytes(Preferences prefs)
    {
        double mb = PositiveNumber("--offline-store-mb") ?? prefs.GetNumber(Tovanta.Platform.WebView.Offline.OfflineStore.PreferenceKey, 2048);
        return mb > 0 ? (long)(mb * 1024 * 1024) : Tovanta.Platform.WebView.Offline.OfflineStore.DefaultMaxBytes;
    }
    public TimeSpan OfflineCompleteAfter => TimeSpan.FromSeconds(PositiveNumber("--offline-complete-after") ?? 20);

    private double? PositiveNumber(string option) =>
        Get(option) is { } v && double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 && !double.IsInfinity(n) ? n : null;

    /// <summary>The UI scale asked for on the command line or in the environment; null leaves it to the preferences and the desktop.</summary>
    public double? Scale => Get("--scale") is { } v ? Tovanta.Engine.Core.UiScale.Parse(v) ?? throw new ArgumentException($"--scale needs a factor from 1 to 3 (2, 1.5 or 150%), not {v}") : null;

    public const string WindowMode = "window", ScreencastMode = "screencast";

    /// <summary>How a game's page shows: <see cref="WindowMode"/> or <see cref="ScreencastMode"/>.</summary>
    public string WebViewMode => Headless ? ScreencastMode : Get("--webview") ?? WindowMode;
    public bool Headless { get; private set; }
    public int Frames { get; private set; }
    public bool NoBrowserLaunch { get; private set; }
    /// <summary>Whether lines on standard input ask where controls are drawn.</summary>
    public bool AnswerQueries { get; private set; }
    public bool Help { get; private set; }
    /// <summary>A game to open once the home screen is ready, as a click on its home button would.</summary>
    public string? Play { get; private set; }
    /// <summary>A search to open once the home screen is ready (a tovanta://search link).</summary>
    public string? Search { get; private set; }
    /// <summary>A category screen to open once the home screen is ready (a tovanta://category link).</summary>
    public string? Category { get; private set; }
    /// <summary>Why the tovanta:// link given was refused: the run then does nothing but say so.</summary>
    public string? RefusedLink { get; private set; }
    /// <summary>Seconds after which the app quits as its close button would; 0 runs until closed.</summary>
    public double ExitAfter { get; private set; }
    /// <summary>Where a PNG of the last frame goes just before quitting.</summary>
    public string? Screenshot { get; private set; }

    public static string Usage
    {
        get
        {
            var sb = new StringBuilder("Usage: tovanta [options] [tovanta://play/GAMEID | tovanta://search/TEXT | tovanta://category/NAME]\n\n");
            foreach (var s in Settings) sb.Append($"  {s.Option + " " + s.Arg,-30} {s.Help}\n{"",33}env {s.Env}\n");
            sb.Append($"  {"--headless",-30} run without a window (for scripted runs); --frames N stops after N frames\n");
            sb.Append($"  {"--play GAMEID",-30} once the home screen is ready, open that game as a click on its home button would\n");
            sb.Append($"  {"--exit-after SECONDS",-30} quit as the window's close button would, after that many seconds\n");
            sb.Append($"  {"--screenshot FILE",-30} write a PNG of the last frame just before quitting\n");
            sb.Append($"  {"--no-browser-launch",-30} note outside addresses in the log instead of opening them\n");
            sb.Append($"  {"--answer-queries",-30} answer each line \"where NAME [N]\" on standard input with where the Nth shown control of that name is drawn, \"memory\" with what the process holds after a full collection, and \"focus\" with what holds the keyboard focus (for scripted runs)\n");
            sb.Append($"  {"tovanta://play/GAMEID",-30} open that game, the search with that text (tovanta://search/TEXT) or that category's games\n{"",33}(tovanta://category/action, adventure, arcade, puzzle or sports); handed to the running app as --play is\n");
            sb.Append($"  {"--help",-30} this text\n\nF2 shows or hides the sample screens. Escape is the back key.\n");
            return sb.ToString();
        }
    }

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tovanta").TrimEnd('/');
    }

    public static DesktopSettings Parse(string[] args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var d = new DesktopSettings();
        foreach (var s in Settings)
            if (env(s.Env) is { Length: > 0 } v) d._values[s.Option] = v;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            var known = Settings.FirstOrDefault(s => s.Option == args[i]);
            if (known is not null) { d._values[known.Option] = Next(); continue; }
            switch (args[i])
            {
                case "--headless": d.Headless = true; break;
                case "--frames": d.Frames = int.Parse(Next()); break;
                case "--no-browser-launch": d.NoBrowserLaunch = true; break;
                case "--answer-queries": d.AnswerQueries = true; break;
                case "--play":
                    d.Play = Next();
                    if (d.Play.Length == 0) throw new ArgumentException("--play needs a game identifier");
                    break;
                case "--exit-after":
                    var secs = Next();
                    if (!double.TryParse(secs, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var e) || !(e > 0) || double.IsInfinity(e))
                        throw new ArgumentException("--exit-after needs a number of seconds above 0, not " + secs);
                    d.ExitAfter = e;
                    break;
                case "--screenshot": d.Screenshot = Path.GetFullPath(Next()); break;
                case "--help": case "-h": d.Help = true; break;
                case var link when AppLink.LooksLikeLink(link):
                    d.Play = d.Search = d.Category = null;
                    switch (AppLink.Parse(link, out var why))
                    {
                        case { Verb: AppLink.Play } l: d.Play = l.Value; break;
                        case { Verb: AppLink.Search } l: d.Search = l.Value; break;
                        case { Verb: AppLink.Category } l: d.Category = l.Value; break;
                        default: d.RefusedLink = "refused the link " + AppLink.Quote(link) + ": " + why; break;
                    }
                    break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (d.Get("--webview") is { } mode && mode is not (WindowMode or ScreencastMode))
            throw new ArgumentException("unknown web view mode " + mode + "; one of: " + WindowMode + ", " + ScreencastMode);
        foreach (var o in new[] { "--offline-store-mb", "--offline-complete-after" })
            if (d.Get(o) is { } n && d.PositiveNumber(o) is null) throw new ArgumentException(o + " needs a number above 0, not " + n);
        _ = d.Scale;
        if (d.Screen is { } screen && !StartScreens.All.Contains(screen))
            throw new ArgumentException("unknown screen " + screen + "; one of: " + string.Join(", ", StartScreens.All));
        return d;
    }

    /// <summary>The app's settings, with every endpoint on one server (the embedded one, or the configured catalogue's host).</summary>
    public AppSettings ToAppSettings(string serverBase)
    {
        var b = serverBase.TrimEnd('/');
        bool demo = Catalogue is null;
        return new AppSettings
        {
            CatalogueUrl = Catalogue ?? b + "/gamesdata.php",
            ProbeUrl = ProbeUrl ?? b + "/probe",
            StoreUrl = Get("--store-url") ?? b + "/store",
            SecondStoreUrl = Get("--second-store-url") ?? b + "/store?edition=other",
            MoreAppsUrl = Get("--more-apps-url") ?? b + "/more-apps",
            PolicyUrl = Get("--policy-url") ?? b + "/privacypolicy.html",
            AboutUrl = Get("--about-url") ?? b + "/aboutus.html",
            HeadersEchoUrl = Get("--headers-url") ?? b + "/headers",
            AdServerUrl = AdServer ?? b,
            SupportEmail = Get("--support-email") ?? "support@tovanta.example",
            BannerAdUnit = Get("--banner-ad-unit") ?? "tovanta-banner-home",
            InterstitialAdUnit = Get("--interstitial-ad-unit") ?? "tovanta-interstitial-game",
            AnalyticsCollectorUrl = Get("--analytics") ?? (demo ? b + "/analytics/batch" : ""),
            PushServerUrl = Get("--push") ?? (demo ? b : ""),
            PlayGameId = Play,
        };
    }

    /// <summary>The scheme and host of a catalogue address, where its other pages live.</summary>
    public static string OriginOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : url;
}
