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
