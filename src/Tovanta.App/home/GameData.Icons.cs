using System.Collections;
using System.Numerics;
using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Net;
using Tovanta.Engine.UI;

namespace Tovanta.App.Catalogue;

public enum IconRowKind { Top, Action, Adventure, Arcade, Puzzle, Sports }

public sealed partial class GameData
{
    /// <summary>Where the icon pass stopped on a failed download, so the user can resume it.</summary>
    public (IconRowKind Row, string Url, int Index)? StalledAt { get; private set; }

    /// <summary>Raised on the main thread each time an icon of the pass has been shown and stored.</summary>
    public event Action<IconRowKind, int>? IconStored;

    public IEnumerator LoadFromWebTop5(string url, int i) => IconRoutine(IconRowKind.Top, url, i);
    public IEnumerator LoadFromWebAction1(string url, int i) => IconRoutine(IconRowKind.Action, url, i);
    public IEnumerator LoadFromWebAdventure(string url, int i) => IconRoutine(IconRowKind.Adventure, url, i);
    public IEnumerator LoadFromWebArcade(string url, int i) => IconRoutine(IconRowKind.Arcade, url, i);
    public IEnumerator LoadFromWebPuzzle(string url, int i) => IconRoutine(IconRowKind.Puzzle, url, i);
    public IEnumerator LoadFromWebSports(string url, int i) => IconRoutine(IconRowKind.Sports, url, i);

    public static string CachePrefix(IconRowKind row) => row switch
    {
        IconRowKind.Top => "/Top5",
        IconRowKind.Action => "/Action",
        IconRowKind.Adventure => "/Adventure",
        IconRowKind.Arcade => "/Arcade",
        IconRowKind.Puzzle => "/Puzzle",
        _ => "/Sports",
    };

    public string CachePath(IconRowKind row, int index) => E.PersistentDataPath + CachePrefix(row) + index + ".png";

    private ref int Counter(IconRowKind row)
    {
        switch (row)
        {
            case IconRowKind.Top: return ref _topImageCount;
            case IconRowKind.Action: return ref _actionImageCount;
            case IconRowKind.Adventure: return ref _adventureImageCount;
            case IconRowKind.Arcade: return ref _arcadeImageCount;
            case IconRowKind.Puzzle: return ref _puzzleImageCount;
            default: return ref _sportsImageCount;
        }
    }

    private List<Button> RowButtons(IconRowKind row) => row switch
    {
        IconRowKind.Action => actionButtons,
        IconRowKind.Adventure => adventureButtons,
        IconRowKind.Arcade => arcadeButtons,
        IconRowKind.Puzzle => puzzleButtons,
        _ => sportsButtons,
    };

    private ListGroup RowGroup(IconRowKind row) => Groups[row == IconRowKind.Top ? 6 : (int)row];

    private Image? IconTarget(IconRowKind row, int i)
    {
        if (row == IconRowKind.Top) return i >= 0 && i < _prefabObj.Count ? _prefabObj[i].GetComponent<Image>() : null;
        var buttons = RowButtons(row);
        return i >= 0 && i < buttons.Count ? buttons[i].gameObject.GetComponent<Image>() : null;
    }

    /// <summary>
    /// One icon of the pass: fetch, show, store the bytes as received, then start the next icon of
    /// the row or the next row. Exactly one icon request is in flight at any moment of the pass.
    /// </summary>
    private IEnumerator IconRoutine(IconRowKind row, string url, int i)
    {
        var req = E.Http.Get(url, texture: true);
        yield return req;
        if (req.isNetworkError || !req.isDone)
        {
            Log.Info("Icon download failed: " + url + " " + req.error);
            StalledAt = (row, url, i);
            PassStalled?.Invoke();
            yield break;
        }
        StalledAt = null;
        bool top = row == IconRowKind.Top;
        var tex = req.texture;
        if (tex is not null)
        {
            var sprite = Sprite.Create(tex, new RectF(0, 0, tex.Width, tex.Height), Vector2.Zero, top ? 1.0f : 0.5f);
            var target = IconTarget(row, i);
            if (target is not null) target.sprite = sprite;
            ref int count = ref Counter(row);
            var path = CachePath(row, count);
            try { Platform.AtomicFile.WriteAllBytes(path, req.bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The pass stops at a file it cannot store, as at a failed download: the icon is on its
                // button, and Retry takes the pass up from here once the disk can take it.
                Log.Info("Icon could not be cached at " + path + ": " + e.Message);
                try { File.Delete(path + ".tmp"); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
                StalledAt = (row, url, i);
                PassStalled?.Invoke();
                yield break;
            }
        }
        else
        {
            // An error page or broken file is not an icon: the button keeps its picture and nothing is
            // cached under the icon's name (an older catalogue's icon there would show on the wrong
            // game), but the rest of the home screen still fills.
            Log.Info($"Icon is not an image (HTTP {req.responseCode}, {req.bytes.Length} bytes): {url}");
            var stale = CachePath(row, Counter(row));
            try { File.Delete(stale); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("Old cached icon could not be removed: " + stale); }
        }
        ref int c = ref Counter(row);
        c++;
        IconStored?.Invoke(row, c - 1);
        var group = RowGroup(row);
        bool complete = top ? c == group.Urls.Count : c == 4;
        if (complete)
        {
            RowEnd(row);
            yield break;
        }
        if (c >= group.Urls.Count)
        {
            Log.Info($"The {group.Name} row has only {group.Urls.Count} games; the icon pass goes on with the next row");
            RowEnd(row);
            yield break;
        }
        var next = group.Urls[c] + (top ? "/icon-512.png" : "/icon-256.png");
        _pass = StartRoutine(IconRoutine(row, next, c));
    }

    /// <summary>Raised when the icon pass stops at a failed download.</summary>
    public event Action? PassStalled;

    /// <summary>Takes up a stalled icon pass where it stopped.</summary>
    public void ResumePass()
    {
        if (StalledAt is not { } s) return;
        StalledAt = null;
        _pass = StartRoutine(IconRoutine(s.Row, s.Url, s.Index));
    }

    private void RowEnd(IconRowKind row)
    {
        switch (row)
        {
            case IconRowKind.Top: LoadActionGamesInit(); break;
            case IconRowKind.Action: LoadAdventureGamesInit(); break;
            case IconRowKind.Adventure: LoadArcadeGamesInit(); break;
            case IconRowKind.Arcade: LoadPuzzleGamesInit(); break;
            case IconRowKind.Puzzle:
                LoadSportsGamesInit();
                Advertiser.instance?.RequestBanner();
                loadingPanel?.SetActive(false);
                break;
            case IconRowKind.Sports:
                var db = DB.Instance!;
                db.isLoaded = true;
                db.SaveData();
                Log.Info("Home icons cached");
                break;
        }
    }

    /// <summary>
    /// Reads a cached icon back: the file's bytes decoded into a new texture. A missing or broken file
    /// gives null, so the button keeps its picture and the other buttons still fill.
    /// </summary>
    public Sprite? ReadCachedIcon(IconRowKind row, int index)
    {
        var path = CachePath(row, index);
        if (_decoded is not null && _decoded.TryGetValue(path, out var early)) return Finish(path, early);
        return Finish(path, ReadAndDecode(path));
    }

    // Decoded images of a whole home screen, read together before the rows take them one by one.
    private Dictionary<string, (DecodedImage? Image, string? Problem)>? _decoded;

    /// <summary>
    /// Reads and decodes every cached icon the home screen is about to show, on all cores at once:
    /// the screen is still complete when the caller returns, but the pause is a fraction as long.
    /// </summary>
    private void DecodeCacheAhead(int topCount)
    {
        var paths = new List<string>();
        foreach (var row in new[] { IconRowKind.Action, IconRowKind.Adventure, IconRowKind.Arcade, IconRowKind.Puzzle, IconRowKind.Sports })
            for (int k = 0; k < 4; k++) paths.Add(CachePath(row, k));
        for (int i = 0; i < topCount; i++) paths.Add(CachePath(IconRowKind.Top, i));
        var results = new (DecodedImage?, string?)[paths.Count];
        Parallel.For(0, paths.Count, i => results[i] = ReadAndDecode(paths[i]));
        _decoded = new Dictionary<string, (DecodedImage?, string?)>(StringComparer.Ordinal);
        for (int i = 0; i < paths.Count; i++) _decoded[paths[i]] = results[i];
    }

    private static (DecodedImage? Image, string? Problem) ReadAndDecode(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, "Cached icon missing: " + path); }
        var img = ImageDecoder.TryDecode(bytes, ImageDecoder.DefaultMaxSide);
        return img is null ? (null, "Cached icon is not an image: " + path) : (img, null);
    }

    private Sprite? Finish(string path, (DecodedImage? Image, string? Problem) r)
    {
        if (r.Image is null)
        {
            Log.Info(r.Problem ?? "Cached icon not read: " + path);
            return null;
        }
        var tex = new Texture2D(r.Image.Width, r.Image.Height, r.Image.Pixels);
        return Sprite.Create(tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100);
    }
}
