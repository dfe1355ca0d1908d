using System.Collections;
using Tovanta.Engine.Core;
using Tovanta.Engine.Net;

namespace Tovanta.App.Catalogue;

public sealed partial class GameData
{
    /// <summary>The refresh bound to a control: shows the loading circle while it waits, and hides it when it ends.</summary>
    public void LoadJson2() => StartRoutine(LoadJson2Routine());

    private IEnumerator LoadJson2Routine()
    {
        loadingCircle?.SetActive(true);
        var fetch = new CatalogueFetch();
        yield return FetchCatalogue(fetch, readVersions: false, asJson: true);
        if (RefreshUsable(fetch)) TakeRefresh(fetch);
        loadingCircle?.SetActive(false);
    }

    /// <summary>Starts the refresh routine: download, sort, re-apply to the home launchers.</summary>
    public void LoadJsonData2() => StartRoutine(LoadData2());

    public IEnumerator LoadData2()
    {
        var fetch = new CatalogueFetch { FailedLine = "Catalogue refresh failed: " };
        yield return FetchCatalogue(fetch, readVersions: true);
        if (fetch.Request.IsNetworkError || !RefreshUsable(fetch)) yield break;
        _version = fetch.Versions!;
        TakeRefresh(fetch);
    }

    /// <summary>Whether a refresh brought a catalogue to take; says in the log why not.</summary>
    private bool RefreshUsable(CatalogueFetch fetch)
    {
        if (fetch.Games is null)
        {
            Log.Info("Catalogue refresh not readable: " + fetch.Why);
            return false;
        }
        if (!HasGames(fetch.Games))
        {
            Log.Info($"Catalogue refresh has no games ({fetch.Games.Length} elements); nothing changed");
            return false;
        }
        return true;
    }

    private void TakeRefresh(CatalogueFetch fetch)
    {
        gameInstance = fetch.Games!;
        RaiseCatalogueArrived(fetch, gameInstance);
        SortCatalogue();
        jsonLoad = true;
        LoadGamesURLS();
    }

    /// <summary>
    /// Gives the home launchers their addresses, orientations and identifiers again from the sorted
    /// lists. A tile the catalogue has no game for is hidden; one that has a game again is shown.
    /// </summary>
    public void LoadGamesURLS()
    {
        for (int k = 0; k < HomeRow.TileCount; k++)
            foreach (var row in CategoryRows)
                if (k < row.Buttons!.Count) SetLauncher(row.Buttons[k].Owner, row.Group, k);
        if (topCategoryContent is null) return;
        // A carousel built offline for a longer top list than the catalogue now has loses its extra pages.
        if (topCategoryContent == _content && topGameId.Count < _prefabObj.Count) EnsureTopObjects(topGameId.Count);
        var tops = topCategoryContent.Children;
        for (int i = 0; i < topGameId.Count && i < tops.Count; i++)
            if (!tops[i].IsDestroyed && !E.Scene.IsPendingDestroy(tops[i])) SetLauncher(tops[i], TopRow.Group, i);
    }
}
