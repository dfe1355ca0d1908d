using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Net;
using Tovanta.Engine.UI;

namespace Tovanta.App.Catalogue;

public sealed partial class GameData
{
    /// <summary>Where the icon pass stopped on a failed download, so the user can resume it.</summary>
    public (IconRowKind Row, string Url, int Index)? StalledAt
    {
        get => _stalledAt;
        private set
        {
            if (_stalledAt == value) return;
            _stalledAt = value;
            StalledChanged?.Invoke();
        }
    }

    private (IconRowKind Row, string Url, int Index)? _stalledAt;

    /// <summary>Raised on the main thread when the pass stalls, or is no longer stalled.</summary>
    public event Action? StalledChanged;

    /// <summary>Raised on the main thread each time an icon of the pass has been shown and stored.</summary>
    public event Action<IconRowKind, int>? IconStored;

    /// <summary>Raised when the icon pass stops at a failed download.</summary>
    public event Action? PassStalled;

    // Each creates the pass's routine from that icon of its row on; the caller starts it.
    public IEnumerator LoadFromWebTop5(string url, int i) => PassFrom(TopRow, url, i);
    public IEnumerator LoadFromWebAction1(string url, int i) => PassFrom(RowOf(IconRowKind.Action), url, i);
    public IEnumerator LoadFromWebAdventure(string url, int i) => PassFrom(RowOf(IconRowKind.Adventure), url, i);
    public IEnumerator LoadFromWebArcade(string url, int i) => PassFrom(RowOf(IconRowKind.Arcade), url, i);
    public IEnumerator LoadFromWebPuzzle(string url, int i) => PassFrom(RowOf(IconRowKind.Puzzle), url, i);
    public IEnumerator LoadFromWebSports(string url, int i) => PassFrom(RowOf(IconRowKind.Sports), url, i);

    // Start-up, from the splash's pause until the home screen holds its icons, allocates about 20 MB,
    // most of which the home screen keeps (decoded icons, and their bodies until stored): a collection
    // there would free little and pause every thread, the icon requests' and the in-process demo
    // server's too. A budget well above that, so the pass never runs into it; past the deadline the
    // collector runs as usual whatever became of the start.
    private const long StartupBytes = 64L << 20, StartupLargeObjectBytes = 48L << 20;
    private static readonly TimeSpan StartupQuietFor = TimeSpan.FromSeconds(30);

    /// <summary>Keeps the collector out of start-up until the home icons are in (or the start stops short).</summary>
    public static void QuietStartup() => QuietHeap.Begin(StartupBytes, StartupLargeObjectBytes, StartupQuietFor);

    /// <summary>Start-up's icons are in, or it stopped short: the collector runs as usual again.</summary>
    public static void StartupSettled() => QuietHeap.End();

    public string CachePath(HomeRow row, int index) => E.PersistentDataPath + row.CachePrefix + index + ".png";

    private static readonly Regex HasScheme = new("^[A-Za-z][A-Za-z0-9+.-]*:", RegexOptions.CultureInvariant);

    /// <summary>
    /// A game's icon address: its address followed by <paramref name="file"/>. An address without a
    /// scheme (a packaged game, or a path on the catalogue's server) is taken relative to the catalogue
    /// endpoint; an empty one, or one of another scheme, gives an address no request is made for.
    /// </summary>
    public string IconAddress(string gameUrl, string file)
    {
        if (string.IsNullOrEmpty(gameUrl) || HasScheme.IsMatch(gameUrl)) return gameUrl is { Length: > 0 } ? gameUrl + file : "";
        if (Uri.TryCreate(Services.Settings.CatalogueUrl, UriKind.Absolute, out var endpoint) &&
            Uri.TryCreate(endpoint, gameUrl + file, out var icon)) return icon.AbsoluteUri;
        return gameUrl + file;
    }

    // A row's tiles take the large icon where they are drawn larger than the small one.
    private string IconAddress(HomeRow row, string gameUrl) =>
        IconAddress(gameUrl, row.IconFile == SmallIcon && row.Buttons is { Count: > 0 } b ? IconFileFor(b[0].Owner.Transform.SizeDelta.X) : row.IconFile);

    private Image? IconTarget(HomeRow row, int i)
    {
        if (row.Buttons is not { } buttons) return i >= 0 && i < _prefabObj.Count ? _prefabObj[i].GetComponent<Image>() : null;
        return i >= 0 && i < buttons.Count ? buttons[i].Owner.GetComponent<Image>() : null;
    }

    /// <summary>One icon to fetch: its row and index, its address and its cache file.</summary>
    private sealed record IconStep(HomeRow Row, int Index, string Url, string Path);

    /// <summary>What the transport's side did with one arrived icon; read on the main thread afterwards.</summary>
    private sealed class Stored
    {
        public bool Written;
        public string? Problem;
        public string? StaleNotRemoved;
    }

    // The plan of the current pass, the chain carrying it and the routine applying its results.
    private List<IconStep> _plan = new();
    private RequestChain? _chain;

    /// <summary>Every icon of a pass, in the order the server sees them: the top games, then each category's first four.</summary>
    private List<IconStep> PassPlan()
    {
        var plan = new List<IconStep>();
        foreach (var row in Rows)
        {
            var urls = row.Group.Urls;
            for (int k = 0; k < row.Length; k++) plan.Add(new IconStep(row, k, IconAddress(row, urls[k]), CachePath(row, k)));
        }
        return plan;
    }

    // One chain of icon requests at a time: a new pass or repair ends the one under way.
    private void StopPass()
    {
        _pass?.Stop();
        _chain?.Cancel();
        _chain = null;
    }

    private void StartPass(int from, bool held = false)
    {
        StopPass();
        if (from >= _plan.Count) return;
        _pass = StartRoutine(ApplyChain(_plan.GetRange(from, _plan.Count - from), repair: false, held));
    }

    private IEnumerator PassFrom(HomeRow row, string url, int i)
    {
        if (_plan.Count == 0) _plan = PassPlan();
        int from = _plan.FindIndex(s => s.Row == row && s.Index == i);
        if (from < 0) yield break;
        if (!string.Equals(_plan[from].Url, url, StringComparison.Ordinal)) _plan[from] = _plan[from] with { Url = url };
        yield return ApplyChain(_plan.GetRange(from, _plan.Count - from), repair: false);
    }

    /// <summary>Takes up a stalled icon pass where it stopped.</summary>
    public void ResumePass()
    {
        if (StalledAt is not { } s) return;
        StalledAt = null;
        int from = _plan.FindIndex(p => p.Row.Kind == s.Row && p.Index == s.Index);
        if (from >= 0) StartPass(from);
    }

    /// <summary>
    /// Runs a chain of icon requests and applies each arrived icon in order, on the main thread: the
    /// requests follow one another on the transport's side, each as soon as the one before it has
    /// arrived, and storing and decoding overlap the next request. One request is on the wire at a time.
    /// </summary>
    private IEnumerator ApplyChain(List<IconStep> steps, bool repair, bool held = false)
    {
        var stored = new Stored[steps.Count];
        // Each icon is stored while the next request is on the wire; a file that cannot be stored
        // ends the chain there, and the request already under way is let go unread.
        var chain = RequestChain.Start(E.Http, steps.Select(s => s.Url).ToList(), decodeImages: true,
            whileNextLeaves: (i, _, body) => StoreArrived(steps[i], body, stored[i] = new Stored()), held: held);
        _chain = chain;
        while (true)
        {
            yield return chain;
            if (chain.IsCancelled) yield break;
            bool rowEnded = false;
            while (!rowEnded && chain.TryTake(out int i, out var req, out var image))
            {
                var step = steps[i];
                var tex = image is null ? null : new Texture2D(image.Width, image.Height, image.Pixels);
                bool goOn = repair ? ApplyRepair(step, req, tex, stored[i]) : ApplyPassIcon(step, req, tex, stored[i], out rowEnded);
                if (!goOn || i == steps.Count - 1)
                {
                    if (_chain == chain) _chain = null;
                    if (repair && goOn && steps.All(s => File.Exists(s.Path))) Log.Info("Home icons cached");
                    // The icons the start-up allocates for are all in, or the pass stops here.
                    StartupSettled();
                    yield break;
                }
            }
        }
    }

    /// <summary>
    /// Off the main thread, as the body arrives and the next request leaves: an image's bytes
    /// are written as received under the icon's cache name; a body that is not one removes the old
    /// file there (an older catalogue's icon would show on the wrong game). False stops the chain.
    /// </summary>
    private static bool StoreArrived(IconStep step, byte[] body, Stored result)
    {
        if (!RequestChain.HasImageHeader(body))
        {
            if (!TryDelete(step.Path)) result.StaleNotRemoved = step.Path;
            return true;
        }
        try
        {
            Platform.AtomicFile.WriteAllBytes(step.Path, body);
            result.Written = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.Problem = e.Message;
            TryDelete(step.Path + ".tmp");
            return false;
        }
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Shows one icon of the pass on its button, moves its row's counter on, and at the end of a row
    /// runs the row-end step. False when the pass stops here.
    /// </summary>
    private bool ApplyPassIcon(IconStep step, WebRequest? req, Texture2D? tex, Stored? stored, out bool rowEnded)
    {
        rowEnded = false;
        if (req is not null && req.IsNetworkError)
        {
            Log.Info("Icon download failed: " + step.Url + " " + req.Error);
            Stall(step);
            return false;
        }
        ShowIcon(step, req, tex, stored);
        if (stored?.Problem is { } problem)
        {
            // The pass stops at a file it cannot store, as at a failed download: the icon is on its
            // button, and Retry takes the pass up from here once the disk can take it.
            Log.Info("Icon could not be cached at " + step.Path + ": " + problem);
            Stall(step);
            return false;
        }
        StalledAt = null;
        ref int c = ref step.Row.Counter();
        c++;
        IconStored?.Invoke(step.Row.Kind, c - 1);
        if (c >= step.Row.Length)
        {
            var group = step.Row.Group;
            if (!step.Row.IsTop && group.Urls.Count < HomeRow.TileCount)
                Log.Info($"The {group.Name} row has only {group.Urls.Count} games; the icon pass goes on with the next row");
            RowEnd(step.Row);
            rowEnded = true;
        }
        return true;
    }

    /// <summary>
    /// The icon on its button when the body was an image; otherwise a log line, and nothing is left
    /// cached under the icon's name, but the rest of the home screen still fills.
    /// </summary>
    private void ShowIcon(IconStep step, WebRequest? req, Texture2D? tex, Stored? stored)
    {
        if (req is null)
        {
            Log.Info("Icon address is not a web address; the icon is skipped: " + step.Url);
            if (!TryDelete(step.Path)) Log.Info("Old cached icon could not be removed: " + step.Path);
            return;
        }
        if (tex is null)
        {
            Log.Info($"Icon is not an image (HTTP {req.ResponseCode}, {req.Bytes.Length} bytes): {step.Url}");
            if (stored?.StaleNotRemoved is not null || (stored is { Written: true } && !TryDelete(step.Path)))
                Log.Info("Old cached icon could not be removed: " + step.Path);
            return;
        }
        if (stored is { Written: false, Problem: null } && !StoreArrived(step, req.Bytes, stored))
            Log.Info("Icon could not be cached at " + step.Path + ": " + stored.Problem);
        bool top = step.Row.IsTop;
        var sprite = Sprite.Create(tex, new RectF(0, 0, tex.Width, tex.Height), Vector2.Zero, top ? 1.0f : 0.5f);
        var target = IconTarget(step.Row, step.Index);
        if (target is not null) target.Sprite = sprite;
    }

    private void Stall(IconStep step)
    {
        StalledAt = (step.Row.Kind, step.Url, step.Index);
        PassStalled?.Invoke();
    }

    private void RowEnd(HomeRow row)
    {
        if (row.Next is { } next) RowInit(next);
        row.AtEnd?.Invoke();
    }

    private void HomeUsable()
    {
        Advertiser.instance?.RequestBanner();
        loadingPanel?.SetActive(false);
    }

    private void PassComplete()
    {
        var db = DB.Instance!;
        db.isLoaded = true;
        db.SaveData();
        Log.Info("Home icons cached");
    }

    // Home icons a cached start found missing or unreadable, to be fetched once more.
    private readonly List<(HomeRow Row, int Index)> _missing = new();

    /// <summary>
    /// After a cached start, fetches the home icons whose cache files were missing or unreadable, once,
    /// one at a time, stored under the same names with the same rules as the pass.
    /// </summary>
    private bool RepairMissingIcons()
    {
        if (_missing.Count == 0) return false;
        var steps = _missing.Select(m => new IconStep(m.Row, m.Index, IconAddress(m.Row, m.Row.Group.Urls[m.Index]), CachePath(m.Row, m.Index))).ToList();
        _missing.Clear();
        Log.Info($"Fetching {steps.Count} home icons missing from the cache");
        StopPass();
        _pass = StartRoutine(ApplyChain(steps, repair: true));
        return true;
    }

    private bool ApplyRepair(IconStep step, WebRequest? req, Texture2D? tex, Stored? stored)
    {
        if (req is not null && req.IsNetworkError)
        {
            Log.Info("Icon download failed: " + step.Url + " " + req.Error);
            return false;
        }
        ShowIcon(step, req, tex, stored);
        if (stored?.Problem is { } problem)
        {
            Log.Info("Icon could not be cached at " + step.Path + ": " + problem);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Reads a cached icon back: the file's bytes decoded into a new texture. A missing or broken file
    /// gives null, so the button keeps its picture and the other buttons still fill.
    /// </summary>
    public Sprite? ReadCachedIcon(IconRowKind row, int index) => ReadCachedIcon(RowOf(row), index);

    private Sprite? ReadCachedIcon(HomeRow row, int index)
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
        foreach (var row in CategoryRows)
            for (int k = 0; k < HomeRow.TileCount; k++) paths.Add(CachePath(row, k));
        for (int i = 0; i < topCount; i++) paths.Add(CachePath(TopRow, i));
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
