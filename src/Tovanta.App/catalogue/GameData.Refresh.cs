using System.Collections;
using Tovanta.Engine.Core;
using Tovanta.Engine.Net;
using Tovanta.App.Player;

namespace Tovanta.App.Catalogue;

public sealed partial class GameData
{
    /// <summary>Starts the refresh routine: download, sort, re-apply to the home launchers.</summary>
    public void LoadJsonData2() => StartRoutine(LoadData2());

    public IEnumerator LoadData2()
    {
        var req = E.Http.Get(Services.Settings.CatalogueUrl);
        yield return req;
        if (req.isNetworkError)
        {
            Log.Info("Catalogue refresh failed: " + req.error);
            yield break;
        }
        var read = new WaitForTask<(VersionData[]?, Game[]?, string)>(ReadCatalogueAsync(req, readVersions: true));
        yield return read;
        var (versions, games, why) = read.Result;
        if (games is null)
        {
            Log.Info("Catalogue refresh not readable: " + why);
            yield break;
        }
        if (!HasGames(games))
        {
            Log.Info($"Catalogue refresh has no games ({games.Length} elements); nothing changed");
            yield break;
        }
        _version = versions!;
        gameInstance = games;
        RaiseCatalogueArrived(req.bytes, games);
        SortCatalogue();
        jsonLoad = true;
        LoadGamesURLS();
    }

    /// <summary>The refresh bound to a control: shows the loading circle while it waits, and hides it when it ends.</summary>
    public void LoadJson2() => StartRoutine(LoadJson2Routine());

    private IEnumerator LoadJson2Routine()
    {
        loadingCircle?.SetActive(true);
        var req = WebRequest.Get(Services.Settings.CatalogueUrl);
        req.SetRequestHeader("Content-Type", "application/json");
        E.Http.Send(req);
        while (!req.isDone) yield return null;
        Game[]? games = null;
        string why = req.error ?? "";
        if (!req.isNetworkError)
        {
            var read = new WaitForTask<(VersionData[]?, Game[]?, string)>(ReadCatalogueAsync(req, readVersions: false));
            yield return read;
            (_, games, why) = read.Result;
        }
        if (games is null)
        {
            Log.Info("Catalogue refresh not readable: " + why);
        }
        else if (!HasGames(games))
        {
            Log.Info($"Catalogue refresh has no games ({games.Length} elements); nothing changed");
        }
        else
        {
            gameInstance = games;
            RaiseCatalogueArrived(req.bytes, games);
            SortCatalogue();
            jsonLoad = true;
            LoadGamesURLS();
        }
        loadingCircle?.SetActive(false);
    }

    /// <summary>
    /// Gives the home launchers their addresses, orientations and identifiers again from the sorted
    /// lists. A tile the catalogue has no game for is hidden; one that has a game again is shown.
    /// </summary>
    public void LoadGamesURLS()
    {
        for (int k = 0; k < 4; k++)
            foreach (var row in CategoryRows)
                if (k < RowButtons(row).Count) SetLauncher(RowButtons(row)[k].gameObject, RowGroup(row), k);
        if (topCategoryContent is null) return;
        // A carousel built offline for a longer top list than the catalogue now has loses its extra pages.
        if (topCategoryContent == _content && topGameId.Count < _prefabObj.Count) EnsureTopObjects(topGameId.Count);
        var tops = topCategoryContent.Children;
        for (int i = 0; i < topGameId.Count && i < tops.Count; i++)
            if (!tops[i].IsDestroyed && !E.Scene.IsPendingDestroy(tops[i])) SetLauncher(tops[i], Groups[6], i);
    }
}
