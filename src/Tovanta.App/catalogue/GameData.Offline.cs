using Tovanta.App.Search;

namespace Tovanta.App.Catalogue;

public sealed partial class GameData
{
    /// <summary>
    /// Gives the home tiles built offline their games from the kept catalogue, so a tap on one reaches
    /// its launcher as it would online: a packaged game then opens, and a web game meets the probe.
    /// Only a kept catalogue of the version whose icons are cached is taken; another one's games would
    /// sit under the wrong icons. The sorted lists stay empty, as no catalogue came in this run.
    /// </summary>
    private void GiveOfflineTilesTheirGames()
    {
        var db = App.DB.Instance;
        var path = KeptCatalogue.PathIn(E.PersistentDataPath);
        if (db is null || !File.Exists(path)) return;
        VersionData[]? versions;
        Game[] games;
        try { (versions, games) = CatalogueReader.Read(File.ReadAllBytes(path), readVersions: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Info("Kept catalogue not readable; the offline home's tiles have no games: " + e.Message);
            return;
        }
        if (versions is not { Length: > 0 } || !string.Equals(versions[0].Version, db.UpdateVersion, StringComparison.Ordinal))
        {
            Log.Info("The kept catalogue is not the one whose icons are cached; the offline home's tiles have no games");
            return;
        }
        var kept = Groups.Select(g => new ListGroup(g.Name, new(), new(), new(), new(), new(), new(), new())).ToArray();
        SortInto(games, kept);
        ListGroup KeptOf(HomeRow row) => Array.Find(kept, g => g.Name == row.Group.Name)!;
        foreach (var row in CategoryRows)
            for (int k = 0; k < HomeRow.TileCount && k < row.Buttons!.Count; k++) SetLauncher(row.Buttons[k].Owner, KeptOf(row), k);
        for (int i = 0; i < _prefabObj.Count; i++) SetLauncher(_prefabObj[i], KeptOf(TopRow), i);
        Log.Info("Offline home: its tiles carry the kept catalogue's games");
    }
}
