using Tovanta.App.Favourites;
using Tovanta.App.Player;
using Tovanta.App.Widgets;

namespace Tovanta.App.Platform;

/// <summary>The platform pieces the app's scripts call, chosen once by the composition root.</summary>
public sealed class AppServices
{
    public required AppSettings Settings { get; init; }
    public required IWebViewFactory WebViews { get; init; }
    public required IAdsSdk Ads { get; init; }
    public required IAnalytics Analytics { get; init; }
    public IPushClient? Push { get; init; }
    public IShareSheet? Share { get; init; }
    /// <summary>Games kept for offline play; none: no game is kept or offered offline.</summary>
    public IOfflineCopies? Offline { get; init; }

    /// <summary>Shows a message on the desktop, outside the window; null where the desktop has no way to.</summary>
    public IDesktopNotifier? Notifier { get; init; }

    private Preferences? _preferences;

    /// <summary>The user's preferences, read once by the composition root; made on first use where it gave none.</summary>
    public Preferences? Preferences { get => _preferences; init => _preferences = value; }

    public Preferences PreferencesIn(string dataFolder, Engine.Diagnostics.Log log) => _preferences ??= new Preferences(dataFolder, log);

    // The app's own services live in the scene (they run routines and read the data folder); the
    // scene code hands them over here as it makes them, and every behaviour reaches them here.

    /// <summary>The games beyond the home rows: the whole catalogue, its search index, the favourites and recently played.</summary>
    public Library? Library { get; internal set; }

    /// <summary>Icons for the tiles made at run time (search results, favourites, recently played).</summary>
    public IconShelf? Icons { get; internal set; }

    /// <summary>The one mute switch for every game.</summary>
    public SoundSwitch? Sound { get; internal set; }
}
