namespace Tovanta.App.Player;

/// <summary>
/// The game the player chose to play from its offline copy. The choice is made on the no-connection
/// dialog and taken by the game screen that opens next, which may run on another launcher.
/// </summary>
public static class OfflinePlay
{
    private static string? _chosen;

    public static void Choose(string? gameId) => _chosen = gameId;

    /// <summary>Whether the game opening now is the one chosen; the choice is used up either way.</summary>
    public static bool Take(string? gameId)
    {
        bool chosen = gameId is not null && string.Equals(_chosen, gameId, StringComparison.Ordinal);
        _chosen = null;
        return chosen;
    }
}

/// <summary>What can be played with no connection, as the offline home and its search show it.</summary>
public static class OfflinePlayable
{
    /// <summary>The home shows saved games without a catalogue: the app started (or stayed) offline.</summary>
    public static bool OfflineHome()
    {
        var db = App.DB.Instance;
        var gd = Catalogue.GameData.GetInstance();
        if (db is null || gd is null || !db.isLoaded || gd.jsonLoad) return false;
        return App.SplashScreen.GetInstance() is not { } splash || !splash.Owner.ActiveInHierarchy;
    }

    /// <summary>A game shipped with the app, or a web game with a complete offline copy of its page.</summary>
    public static bool Can(Platform.AppServices services, string packagedAssets, string? gameId, string? url)
    {
        if (string.IsNullOrEmpty(gameId) || string.IsNullOrEmpty(url)) return false;
        if (GamePage.IsPackaged(url)) return !packagedAssets.Contains("://", StringComparison.Ordinal);
        return services.Offline?.HasCompleteCopy(gameId, url.Replace(" ", "%20")) == true;
    }
}
