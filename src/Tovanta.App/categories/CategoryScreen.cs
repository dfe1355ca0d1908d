using System.Collections;
using System.Numerics;
using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Categories;

/// <summary>
/// A category's full list: built the first time it is shown, a grid of every game with icons fetched
/// one by one; each showing offers the second interstitial; its close button closes an open game or
/// returns home.
/// </summary>
public abstract class CategoryScreen : AppBehaviour
{
    public SceneObject? _content;
    public int imgCount;
    public List<SceneObject> _prefabObj = new();
    public Canvas? canvas;
    public float transformval;

    /// <summary>The category's lists in the central controller.</summary>
    protected abstract ListGroup Group(GameData gd);
    protected abstract string TemplatePath { get; }
    protected abstract bool IsLoaded(GameData gd);
    protected abstract void MarkLoaded(GameData gd);
    protected abstract GameLauncher? LauncherOn(SceneObject o);

    protected override void OnEnable()
    {
        var gd = GameData.GetInstance();
        if (gd is null) return;
        gd.raycastImg?.SetActive(false);
        Advertiser.instance?.ShowInterstitial2();
        if (!IsLoaded(gd))
        {
            gd.LoadingPacman?.SetActive(true);
            BuildGrid(gd);
        }
        else
        {
            // Opened before the catalogue had arrived (an offline start), the grid gets the games the
            // catalogue brought since.
            if (Group(gd).Ids.Count > _prefabObj.Count) AddButtons(gd);
            ResumeIcons(gd);
        }
        if (_content is not null) _content.Transform.AnchoredPosition = Vector2.Zero;
        // The grid is back at its start: no drift left over from a fling, and the bar says so.
        var scroll = _content?.Parent?.GetComponent<ScrollRect>();
        scroll?.StopMovement();
        scroll?.verticalScrollbar?.SetValueWithoutNotify(0);
    }

    private bool _fetching;

    /// <summary>
    /// Icons that stopped arriving (a failed request, or the screen closed early) are fetched on the
    /// next showing, one at a time, instead of staying blank for the rest of the run.
    /// </summary>
    private void ResumeIcons(GameData gd)
    {
        var g = Group(gd);
        if (_fetching || !HasIconToFetch(g)) return;
        gd.LoadingPacman?.SetActive(true);
        StartFetch(gd.IconAddress(g.Urls[imgCount], "/icon-256.png"), imgCount);
    }

    private void StartFetch(string url, int i)
    {
        _fetching = true;
        StartRoutine(LoadFromWeb(url, i));
    }

    protected override void OnDisable()
    {
        // The screen's icon routine stops with it; so does its loading indicator.
        if (_fetching) GameData.GetInstance()?.LoadingPacman?.SetActive(false);
        _fetching = false;
    }

    protected void BuildGrid(GameData gd)
    {
        var g = Group(gd);
        AddButtons(gd);
        if (HasIconToFetch(g))
            StartFetch(gd.IconAddress(g.Urls[imgCount], "/icon-256.png"), imgCount);
        else
            gd.LoadingPacman?.SetActive(false);
        MarkLoaded(gd);
    }

    /// <summary>One button per game of the category not yet on the grid, and the grid's height for them all.</summary>
    private void AddButtons(GameData gd)
    {
        var g = Group(gd);
        for (int j = _prefabObj.Count; j < g.Ids.Count; j++)
        {
            var o = InstantiateUnder(TemplatePath, _content);
            if (o is null) break;
            _prefabObj.Add(o);
            if (LauncherOn(o) is { } l && j < g.Urls.Count && j < g.Orientations.Count)
            {
                l._gameURL = g.Urls[j];
                l._orientation = g.Orientations[j];
                l._gameID = g.Ids[j];
            }
        }
        transformval = GridHeight(g.Ids.Count);
        if (_content is not null) _content.Transform.SetSize(_content.Transform.Rect.Width, transformval);
    }

    /// <summary>360 layout units a band of four, plus one: 360 for up to three games, 720 for four to seven.</summary>
    public static float GridHeight(int games)
    {
        float h = 360;
        int c = 1;
        for (int j = 0; j < games; j++)
        {
            c++;
            if (c > 4) { h += 360; c = 1; }
        }
        return h;
    }

    private bool HasIconToFetch(ListGroup g) => imgCount < g.Ids.Count && imgCount < g.Urls.Count && imgCount < _prefabObj.Count;

    protected IEnumerator LoadFromWeb(string url, int i)
    {
        var req = E.Http.Get(url, texture: true);
        yield return req;
        var gd = GameData.GetInstance();
        if (req.isNetworkError || !req.isDone || gd is null)
        {
            Log.Info("Category icon download failed: " + url + " " + req.error);
            _fetching = false;
            gd?.LoadingPacman?.SetActive(false);
            yield break;
        }
        var tex = req.texture;
        if (tex is not null && i < _prefabObj.Count && _prefabObj[i].GetComponent<Image>() is { } img)
            img.sprite = Sprite.Create(tex, new RectF(0, 0, tex.Width, tex.Height), Vector2.Zero, 1.0f);
        else if (tex is null)
            Log.Info($"Category icon is not an image (HTTP {req.responseCode}): {url}");
        imgCount++;
        var g = Group(gd);
        if (HasIconToFetch(g))
            StartFetch(gd.IconAddress(g.Urls[imgCount], "/icon-256.png"), imgCount);
        else
        {
            _fetching = false;
            gd.LoadingPacman?.SetActive(false);
        }
    }

    public void OnClose()
    {
        var gd = GameData.GetInstance();
        var db = DB.Instance!;
        gd?.raycastImg?.SetActive(false);
        db.HomeScreenGame = true;
        db.MainPanel = true;
        db.SaveData();
        if (!db.gameOpened)
        {
            gameObject.SetActive(false);
            return;
        }
        gd?.CloseGame();
        var scaler = canvas?.gameObject.GetComponent<CanvasScaler>();
        if (scaler is not null) scaler.matchWidthOrHeight = 0;
    }
}

public sealed class ActionCategory : CategoryScreen
{
    protected override ListGroup Group(GameData gd) => gd.Groups[1];
    protected override string TemplatePath => "Prefabs/GameButton";
    protected override bool IsLoaded(GameData gd) => gd.isActionLoaded;
    protected override void MarkLoaded(GameData gd) => gd.isActionLoaded = true;
    protected override GameLauncher? LauncherOn(SceneObject o) => o.GetComponent<GameURLAct>();
}

public sealed class AdventureCategory : CategoryScreen
{
    protected override ListGroup Group(GameData gd) => gd.Groups[2];
    protected override string TemplatePath => "Prefabs/GameButton1";
    protected override bool IsLoaded(GameData gd) => gd.isAdventureLoaded;
    protected override void MarkLoaded(GameData gd) => gd.isAdventureLoaded = true;
    protected override GameLauncher? LauncherOn(SceneObject o) => o.GetComponent<GameURLAdv>();
}

public sealed class ArcadeCategory : CategoryScreen
{
    protected override ListGroup Group(GameData gd) => gd.Groups[3];
    protected override string TemplatePath => "Prefabs/GameButton2";
    protected override bool IsLoaded(GameData gd) => gd.isArcadeLoaded;
    protected override void MarkLoaded(GameData gd) => gd.isArcadeLoaded = true;
    protected override GameLauncher? LauncherOn(SceneObject o) => o.GetComponent<GameURLArc>();
}

public sealed class PuzzleCategory : CategoryScreen
{
    protected override ListGroup Group(GameData gd) => gd.Groups[4];
    protected override string TemplatePath => "Prefabs/GameButton3";
    protected override bool IsLoaded(GameData gd) => gd.isPuzzleLoaded;
    protected override void MarkLoaded(GameData gd) => gd.isPuzzleLoaded = true;
    protected override GameLauncher? LauncherOn(SceneObject o) => o.GetComponent<GameURLPuz>();
}

public sealed class SportsCategory : CategoryScreen
{
    protected override ListGroup Group(GameData gd) => gd.Groups[5];
    protected override string TemplatePath => "Prefabs/GameButton4";
    protected override bool IsLoaded(GameData gd) => gd.isSportsLoaded;
    protected override void MarkLoaded(GameData gd) => gd.isSportsLoaded = true;
    protected override GameLauncher? LauncherOn(SceneObject o) => o.GetComponent<GameURLSpo>();
}
