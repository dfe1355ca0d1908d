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

    /// <summary>Gives the home launchers their addresses, orientations and identifiers again from the sorted lists.</summary>
    public void LoadGamesURLS()
    {
        var rows = new (List<Engine.UI.Button> Buttons, ListGroup Group)[]
        {
            (actionButtons, Groups[1]), (adventureButtons, Groups[2]), (arcadeButtons, Groups[3]), (puzzleButtons, Groups[4]), (sportsButtons, Groups[5]),
        };
        // A row with fewer than four games keeps its spare buttons as they are; the other rows and the
        // top games are still given their games.
        for (int k = 0; k < 4; k++)
        {
            foreach (var (buttons, group) in rows)
            {
                if (k >= buttons.Count || k >= group.Urls.Count || k >= group.Orientations.Count) continue;
                var l = buttons[k].gameObject.GetComponent<GameURL2>();
                if (l is null) continue;
                l._gameURL = group.Urls[k];
                l._orientation = group.Orientations[k];
                if (k < group.Ids.Count) l._gameID = group.Ids[k];
            }
        }
        if (topCategoryContent is null) return;
        for (int i = 0; i < topGameId.Count; i++)
        {
            if (i >= topCategoryContent.Children.Count || i >= topGameURL.Count || i >= topGameOrientation.Count) return;
            var l = topCategoryContent.Children[i].GetComponent<GameURL2>();
            if (l is null) return;
            l._gameURL = topGameURL[i];
            l._orientation = topGameOrientation[i];
            l._gameID = topGameId[i];
        }
    }
}
