namespace Tovanta.App.Catalogue;

public sealed partial class GameData
{
    /// <summary>Raised after every download that gave a readable catalogue: its bytes as received, and its records.</summary>
    public event Action<byte[], Game[]>? CatalogueArrived;

    /// <summary>Raised when a game screen opens, after the state record holds the game.</summary>
    public event Action? GameOpened;

    private void RaiseCatalogueArrived(byte[] body, Game[] games)
    {
        try { CatalogueArrived?.Invoke(body, games); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("Catalogue copy not kept: " + e.Message); }
    }

    internal void RaiseGameOpened() => GameOpened?.Invoke();
}
