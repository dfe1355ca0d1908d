using System.Collections;
using System.Numerics;
using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;

namespace Tovanta.App.Categories;

/// <summary>
/// A category's full list: a grid over every game of the category that makes tiles only for the rows
/// in and near the view and hands them on as the list scrolls; icons are fetched one at a time, in
/// list order, for the rows the user reaches, and kept in a bounded cache. Each showing offers the
/// second interstitial; its close button closes an open game or returns home.
/// </summary>
public abstract class CategoryScreen : AppBehaviour
{
    /// <summary>
    /// Decoded icons kept per screen: 24 MB of pixels, some hundred icons of 256 pixels, three screens'
    /// worth of rows; the icons a tile shows are kept even past it.
    /// </summary>
    public const long IconBudgetBytes = 24L * 1024 * 1024;

    public SceneObject? _content;
    /// <summary>How many games, from the first, have had their icon fetched; the next one in list order.</summary>
    public int imgCount;
    /// <summary>The screen's tiles, in the order they were made; each shows whichever game its row has now.</summary>
    public List<SceneObject> _prefabObj = new();
    public Canvas? canvas;
    /// <summary>The grid's height when its games were given, in layout units; the layout keeps it in step with the columns.</summary>
    public float transformval;

    private VirtualGrid? _grid;
    private IconCache? _icons;
    private System.Collections.BitArray _fetched = new(0);
    private bool _fetching;
    private bool _stalled;

    /// <summary>The home row of this screen's category: its lists, its tile template, its built flag.</summary>
    protected abstract IconRowKind Row { get; }

    private ListGroup Group(GameData gd) => gd.RowOf(Row).Group;
    private bool IsLoaded(GameData gd) => gd.RowOf(Row).ScreenBuilt!();
    private void MarkLoaded(GameData gd) => gd.RowOf(Row).ScreenBuilt!() = true;
    private string TemplatePath => GameData.GetInstance()?.RowOf(Row).Category!.TileTemplate ?? "";
    private static GameLauncher? LauncherOn(SceneObject o) => o.GetComponent<GameLauncher>();

    /// <summary>The grid of this screen, for keyboard focus and tests.</summary>
    public VirtualGrid? Grid => _grid ??= _content?.GetComponent<VirtualGrid>();

    protected override void OnEnable()
    {
        var gd = GameData.GetInstance();
        if (gd is null) return;
        gd.raycastImg?.SetActive(false);
        Advertiser.instance?.ShowInterstitial2();
        _stalled = false;
        if (!IsLoaded(gd))
        {
            gd.LoadingPacman?.SetActive(true);
            BuildGrid(gd);
        }
        else
        {
            // Opened before the catalogue had arrived (an offline start), the grid gets the games the
            // catalogue brought since; icons that stopped arriving are fetched again.
            if (Group(gd).Ids.Count != Grid?.ItemCount) AddButtons(gd);
        }
        if (_content is not null) _content.Transform.AnchoredPosition = Vector2.Zero;
        // The grid is back at its start: no drift left over from a fling, and the bar says so.
        var scroll = _content?.Parent?.GetComponent<ScrollRect>();
        scroll?.StopMovement();
        scroll?.VerticalScrollbar?.SetValueWithoutNotify(0);
        NextIcon();
    }

    protected override void OnDisable()
    {
        // The screen's icon routine stops with it; so does its loading indicator.
        if (_fetching) GameData.GetInstance()?.LoadingPacman?.SetActive(false);
        _fetching = false;
    }

    protected void BuildGrid(GameData gd)
    {
        AddButtons(gd);
        if (Group(gd).Ids.Count == 0) gd.LoadingPacman?.SetActive(false);
        MarkLoaded(gd);
    }

    /// <summary>Gives the grid the category's games and the content its height for them all.</summary>
    private void AddButtons(GameData gd)
    {
        var g = Group(gd);
        var grid = Grid;
        if (grid is null) return;
        if (_icons is null)
        {
            _icons = new IconCache(E.ReleaseTexture, IconBudgetBytes);
            grid.CreateTile = () => MakeTile();
            grid.BindTile = (tile, i) => BindTile(tile, i);
            grid.RangeChanged += NextIcon;
            // The bands of 360 count the rows the window's width really gives (four in the design's
            // width, more in a wide window), at every layout, so the list ends where its last row does.
            grid.HeightFor = GridHeight;
            grid.FitContent = true;
        }
        int count = g.Ids.Count;
        if (_fetched.Length < count) _fetched.Length = count;
        grid.ItemCount = count;
        grid.Refresh();
        transformval = GridHeight(count, grid.Columns);
        _content!.Transform.SetSize(_content.Transform.Rect.Width, transformval);
    }

    private SceneObject? MakeTile()
    {
        var o = InstantiateUnder(TemplatePath, _content);
        if (o is not null) _prefabObj.Add(o);
        return o;
    }

    private void BindTile(SceneObject tile, int i)
    {
        var gd = GameData.GetInstance();
        if (gd is null) return;
        LauncherOn(tile)?.TakeEntry(Group(gd), i);
        if (tile.GetComponent<Image>() is { } img) img.Sprite = _icons?.Get(i);
    }

    /// <summary>
    /// 360 layout units for each full row, plus one: in four columns 360 for up to three games, 720
    /// for four to seven.
    /// </summary>
    public static float GridHeight(int games, int columns = 4) => 360f * (1 + games / Math.Max(1, columns));

    /// <summary>
    /// Starts the fetch of the first icon, in list order, that a tile needs and the cache lacks;
    /// at most one is in flight. After a failed request it waits for the next showing.
    /// </summary>
    private void NextIcon()
    {
        var gd = GameData.GetInstance();
        if (_fetching || _stalled || gd is null || !Owner.ActiveInHierarchy || _icons is null || Grid is not { } grid) return;
        var g = Group(gd);
        var (start, end) = grid.Bound;
        for (int i = start; i < end && i < g.Urls.Count; i++)
        {
            if (_icons.Has(i)) continue;
            gd.LoadingPacman?.SetActive(true);
            _fetching = true;
            StartRoutine(LoadFromWeb(gd.IconAddress(g.Urls[i], gd.IconFileFor(grid.CellSize.X)), i));
            return;
        }
        // Before its first layout the grid has no rows in reach yet; that is not the end of the icons.
        if (end > start || grid.ItemCount == 0) gd.LoadingPacman?.SetActive(false);
    }

    protected IEnumerator LoadFromWeb(string url, int i)
    {
        var req = E.Http.Get(url, texture: true);
        yield return req;
        _fetching = false;
        var gd = GameData.GetInstance();
        if (req.IsNetworkError || !req.IsDone || gd is null)
        {
            Log.Info("Category icon download failed: " + url + " " + req.Error);
            _stalled = true;
            gd?.LoadingPacman?.SetActive(false);
            yield break;
        }
        var tex = req.Texture;
        var sprite = tex is null ? null : Sprite.Create(tex, new RectF(0, 0, tex.Width, tex.Height), Vector2.Zero, 1.0f);
        if (tex is null) Log.Info($"Category icon is not an image (HTTP {req.ResponseCode}): {url}");
        var grid = Grid;
        _icons?.Add(i, sprite, k => grid?.TileOf(k) is not null);
        if (grid?.TileOf(i)?.GetComponent<Image>() is { } img) img.Sprite = sprite;
        if (i < _fetched.Length) _fetched[i] = true;
        while (imgCount < _fetched.Length && _fetched[imgCount]) imgCount++;
        NextIcon();
    }

    /// <summary>
    /// Closes the game open over this screen, which stays in front; with no game open, closes this
    /// screen and the home screen is in front again.
    /// </summary>
    public void OnClose()
    {
        var gd = GameData.GetInstance();
        var db = DB.Instance!;
        gd?.raycastImg?.SetActive(false);
        db.HomeScreenGame = true;
        // A flag with no page behind it (left by a run that ended in a game) closes nothing: the
        // screen goes, as the user asked.
        if (gd is null || !gd.GameIsOpen)
        {
            db.MainPanel = true;
            db.SaveData();
            Owner.SetActive(false);
            return;
        }
        gd.OnClose();
        var scaler = canvas?.Owner.GetComponent<CanvasScaler>();
        if (scaler is not null) scaler.MatchWidthOrHeight = 0;
    }

    private CanvasGroup? _group;

    protected override void Update()
    {
        var gd = GameData.GetInstance();
        if (gd is null) return;
        // A game up over this screen shows under the home screen's header, with its title and all
        // its controls, wherever it was opened from: this screen gives way until the game closes.
        bool covered = gd.MainPanelClose?.ActiveSelf == true;
        var group = _group ??= Owner.GetComponent<CanvasGroup>() ?? Owner.AddComponent(new CanvasGroup());
        if (group.BlocksRaycasts == covered)
        {
            group.Alpha = covered ? 0 : 1;
            group.BlocksRaycasts = !covered;
            E.RequestRedraw();
        }
        // Escape is the back key here as Alt+Left is. A game's keys are the game's.
        if (E.Input.GetKeyDown(Key.Escape) && !covered && !gd.GameIsOpen && !Services.Ads.IsShowingFullScreenAd && E.Input.TakeKeyDown(Key.Escape)) OnClose();
    }
}

public sealed class ActionCategory : CategoryScreen
{
    protected override IconRowKind Row => IconRowKind.Action;
}

public sealed class AdventureCategory : CategoryScreen
{
    protected override IconRowKind Row => IconRowKind.Adventure;
}

public sealed class ArcadeCategory : CategoryScreen
{
    protected override IconRowKind Row => IconRowKind.Arcade;
}

public sealed class PuzzleCategory : CategoryScreen
{
    protected override IconRowKind Row => IconRowKind.Puzzle;
}

public sealed class SportsCategory : CategoryScreen
{
    protected override IconRowKind Row => IconRowKind.Sports;
}
