namespace Tovanta.App.Catalogue;

public sealed partial class GameData
{
    /// <summary>
    /// A readable catalogue a download gave: its bytes (the kept copy's when the server answered that it
    /// is unchanged), its records, where it came from and the ETag it came with.
    /// </summary>
    public sealed record CatalogueCopy(byte[] Body, Game[] Games, string Url, string? ETag, bool Unchanged);

    /// <summary>Raised after every download that gave a readable catalogue.</summary>
    public event Action<CatalogueCopy>? CatalogueArrived;

    /// <summary>Raised when a game screen opens, after the state record holds the game.</summary>
    public event Action? GameOpened;

    private void RaiseCatalogueArrived(CatalogueFetch fetch, Game[] games)
    {
        try { CatalogueArrived?.Invoke(new CatalogueCopy(fetch.Body, games, fetch.Request.Url, fetch.Request.ETag, fetch.Unchanged)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("Catalogue copy not kept: " + e.Message); }
    }

    internal void RaiseGameOpened() => GameOpened?.Invoke();
}
