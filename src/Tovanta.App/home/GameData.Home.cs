using Tovanta.App.App;
using Tovanta.App.Player;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Net;
using Tovanta.Engine.UI;

namespace Tovanta.App.Catalogue;

public sealed partial class GameData
{
    // The routine of the icon pass's current step.
    private Routine? _pass;

    /// <summary>Builds the top row with its dots and starts the icon pass at the first top game.</summary>
    public void LoadGamesOnebyOne()
    {
        // A caller may have begun the pass already, to save what must be saved before any icon is.
        if (_heldPass is null) BeginPass();
        // Nothing below need be saved before an icon is stored: the state file already says the cache
        // is incomplete, which is all a start after an interrupted pass looks at.
        ReleasePass();
        _topImageCount = 0;
        var db = DB.Instance!;
        db.topGameCount = topGameId.Count;
        db.SaveData();
        StalledAt = null;
        EnsureTopObjects(topGameURL.Count);
        for (int a = 0; a < topGameURL.Count && a < _prefabObj.Count; a++) SetLauncher(_prefabObj[a], TopRow.Group, a);
        if (topGameURL.Count == 0) LoadActionGamesInit();
    }

    // The pass begun and not yet allowed to store anything.
    private RequestChain? _heldPass;

    /// <summary>
    /// Plans the pass from the sorted lists and sends its first icon request, but stores nothing until
    /// <see cref="ReleasePass"/>: what the state file must say before the first icon is stored is
    /// saved meanwhile, while the request is on the wire. One pass at a time: a pass begun again (a
    /// retry) replaces one still under way.
    /// </summary>
    private void BeginPass()
    {
        StopPass();
        _plan = PassPlan();
        StartPass(0, held: true);
        _heldPass = _chain;
    }

    private void ReleasePass()
    {
        _heldPass?.Release();
        _heldPass = null;
    }

    public void LoadActionGamesInit() => RowInit(RowOf(IconRowKind.Action));
    public void LoadAdventureGamesInit() => RowInit(RowOf(IconRowKind.Adventure));
    public void LoadArcadeGamesInit() => RowInit(RowOf(IconRowKind.Arcade));
    public void LoadPuzzleGamesInit() => RowInit(RowOf(IconRowKind.Puzzle));
    public void LoadSportsGamesInit() => RowInit(RowOf(IconRowKind.Sports));

    /// <summary>
    /// Gives a category row's launchers their games as the pass reaches the row; its icons are already
    /// on their way in the pass's chain. Tiles the row has no game for are hidden, and an older
    /// catalogue's icon cached under their names is removed.
    /// </summary>
    private void RowInit(HomeRow row)
    {
        row.Counter() = 0;
        var buttons = row.Buttons!;
        var group = row.Group;
        for (int k = 0; k < HomeRow.TileCount && k < buttons.Count; k++) SetLauncher(buttons[k].Owner, group, k);
        for (int k = group.Urls.Count; k < HomeRow.TileCount; k++)
        {
            var stale = CachePath(row, k);
            try { File.Delete(stale); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("Old cached icon could not be removed: " + stale); }
        }
        if (group.Urls.Count == 0)
        {
            // Stopping here would leave the loading card up with nothing to retry: go on with the next row.
            Log.Info($"The {group.Name} row has no games; the icon pass goes on with the next row");
            RowEnd(row);
        }
    }

    /// <summary>
    /// Copies entry k of a group into the launcher on an object and shows it; an object the group has
    /// no game for is emptied and hidden, so it can be neither seen with an old icon nor tapped.
    /// </summary>
    private static void SetLauncher(SceneObject o, ListGroup g, int k)
    {
        if (o.GetComponent<GameURL2>() is { } l) o.SetActive(l.TakeEntry(g, k));
    }

    /// <summary>Fills every row from the sorted lists and the local image cache, with no network.</summary>
    public void LoadAllLoadedData()
    {
        _missing.Clear();
        DecodeCacheAhead(DB.Instance?.topGameCount ?? 0);
        try
        {
            LoadRowsFromCache(withData: true);
        }
        finally { _decoded = null; }
    }

    // The category rows first, the carousel last, as the screen has always been filled.
    private void LoadRowsFromCache(bool withData)
    {
        foreach (var row in CategoryRows) LocalRow(row, withData);
        LocalTopRow(withData);
    }

    public void LoadLocalActionImages() => LocalRow(RowOf(IconRowKind.Action), withData: true);
    public void LoadLocalAdventureImages() => LocalRow(RowOf(IconRowKind.Adventure), withData: true);
    public void LoadLocalArcadeImages() => LocalRow(RowOf(IconRowKind.Arcade), withData: true);
    public void LoadLocalPuzzleImages() => LocalRow(RowOf(IconRowKind.Puzzle), withData: true);
    public void LoadLocalSportsImages() => LocalRow(RowOf(IconRowKind.Sports), withData: true);
    public void LoadLocalTop5Images() => LocalTopRow(withData: true);

    private void LocalRow(HomeRow row, bool withData)
    {
        var buttons = row.Buttons!;
        for (int k = 0; k < HomeRow.TileCount && k < buttons.Count; k++)
        {
            var tile = buttons[k].Owner;
            if (withData)
            {
                SetLauncher(tile, row.Group, k);
                if (!tile.ActiveSelf) continue;
            }
            else if (!File.Exists(CachePath(row, k)))
            {
                // Offline there is no catalogue to ask: a pass removes the icon of a tile it had no
                // game for, so a tile without one has no game to offer until the catalogue comes.
                tile.SetActive(false);
                continue;
            }
            var sprite = ReadCachedIcon(row, k);
            var img = tile.GetComponent<Image>();
            if (sprite is not null && img is not null) img.Sprite = sprite;
            else if (withData) _missing.Add((row, k));
        }
    }

    private void LocalTopRow(bool withData)
    {
        int n = DB.Instance?.topGameCount ?? 0;
        EnsureTopObjects(n);
        for (int i = 0; i < n && i < _prefabObj.Count; i++)
        {
            var sprite = ReadCachedIcon(TopRow, i);
            if (withData) SetLauncher(_prefabObj[i], TopRow.Group, i);
            var img = _prefabObj[i].GetComponent<Image>();
            if (sprite is not null && img is not null) img.Sprite = sprite;
            else if (withData && _prefabObj[i].ActiveSelf) _missing.Add((TopRow, i));
        }
    }

    /// <summary>
    /// Gives the carousel exactly <paramref name="n"/> top-game objects, each followed by its dot.
    /// The first build creates them all; a later build in the same run (a retry after a stalled or
    /// failed start) reuses them instead of adding a second carousel behind the first.
    /// </summary>
    private void EnsureTopObjects(int n)
    {
        while (_prefabObj.Count < n)
        {
            var obj = InstantiateUnder("Prefabs/TopGame", _content);
            if (obj is null) break;
            _prefabObj.Add(obj);
            InstantiateUnder("Prefabs/Dot", _dotcontent);
        }
        while (_prefabObj.Count > n)
        {
            Destroy(_prefabObj[^1]);
            _prefabObj.RemoveAt(_prefabObj.Count - 1);
            int dot = _prefabObj.Count;
            if (_dotcontent is { } dots && dot < dots.Children.Count) Destroy(dots.Children[dot]);
        }
    }

    /// <summary>Builds the home screen from the cache alone, when the app starts offline after a complete run.</summary>
    public void LoadAllLoadedDataOffline()
    {
        DecodeCacheAhead(DB.Instance?.topGameCount ?? 0);
        try
        {
            LoadRowsFromCache(withData: false);
        }
        finally { _decoded = null; }
        GiveOfflineTilesTheirGames();
    }

    public void LoadLocalActionOfflineImages() => LocalRow(RowOf(IconRowKind.Action), withData: false);
    public void LoadLocalAdventureOfflineImages() => LocalRow(RowOf(IconRowKind.Adventure), withData: false);
    public void LoadLocalArcadeOfflineImages() => LocalRow(RowOf(IconRowKind.Arcade), withData: false);
    public void LoadLocalPuzzleOfflineImages() => LocalRow(RowOf(IconRowKind.Puzzle), withData: false);
    public void LoadLocalSportsOfflineImages() => LocalRow(RowOf(IconRowKind.Sports), withData: false);
    public void LoadLocalTop5OfflineImages() => LocalTopRow(withData: false);
}
