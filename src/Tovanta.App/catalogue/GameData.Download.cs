using System.Collections;
using System.Text.Json;
using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Search;
using Tovanta.Engine.Core;
using Tovanta.Engine.Net;

namespace Tovanta.App.Catalogue;

public sealed partial class GameData
{
    /// <summary>Starts the catalogue download routine and returns at once.</summary>
    public void LoadJsonData() => StartRoutine(LoadData());

    /// <summary>Downloads, reads and sorts the catalogue, then decides how the home screen is built.</summary>
    public IEnumerator LoadData()
    {
        var fetch = new CatalogueFetch { FailedLine = "Catalogue download failed: " };
        yield return FetchCatalogue(fetch, readVersions: true);

        if (fetch.Request.IsNetworkError)
        {
            if (gameInstance.Length == 0)
            {
                NoCatalogue("The games server could not be reached.");
                yield break;
            }
        }
        else
        {
            var (versions, games, why) = (fetch.Versions, fetch.Games, fetch.Why);
            if (games is null)
            {
                Log.Info("Catalogue not readable: " + why);
                NoCatalogue("The game list could not be read.");
                yield break;
            }
            if (!HasGames(games))
            {
                Log.Info($"Catalogue has no games ({games.Length} elements); the one held is kept");
                NoCatalogue("The game list is empty.");
                yield break;
            }
            _version = versions!;
            gameInstance = games;
            if (_version.Length < 1) { Log.Info("Catalogue not readable: it has no elements"); NoCatalogue("The game list is empty."); yield break; }
            _s = _version[0].Version;
            if (_version.Length < 2) { Log.Info("Catalogue not readable: fewer than two elements"); NoCatalogue("The game list is empty."); yield break; }
            appVersion = _version[1].Appversion;
        }

        // A second start-time download in one run (a retry while the icon cache is incomplete)
        // replaces the sorted lists rather than listing every game twice.
        foreach (var g in Groups) g.Clear();
        SortCatalogue();
        var db = DB.Instance!;
        db.VersionNumber = _s;
        bool newVersion = !string.Equals(db.UpdateVersion, db.VersionNumber, StringComparison.Ordinal);
        // The pass's first icon request leaves before the work here that the server cannot see; no
        // icon is stored before the state file says the cache is incomplete.
        if (newVersion || !db.isLoaded) BeginPass();
        try
        {
            if (newVersion)
            {
                db.UpdateVersion = db.VersionNumber;
                // The cached icons are another version's until this version's pass has stored them all.
                db.isLoaded = false;
                db.SaveData();
                SplashScreen.GetInstance()?.LoadingText?.SetActive(true);
                LoadGamesOnebyOne();
            }
            else if (db.isLoaded)
            {
                LoadAllLoadedData();
                Advertiser.instance?.RequestBanner();
                loadingPanel?.SetActive(false);
                // Every home tile holds its icon now, or once the missing ones have been fetched again.
                if (!RepairMissingIcons())
                {
                    Log.Info("Home icons cached");
                    StartupSettled();
                }
            }
            else
            {
                SplashScreen.GetInstance()?.LoadingText?.SetActive(true);
                LoadGamesOnebyOne();
            }
            jsonLoad = true;
            db.appUpdateVersion = "1.0";
            db.SaveData();
        }
        finally { ReleasePass(); }
        if (!fetch.Request.IsNetworkError) RaiseCatalogueArrived(fetch, gameInstance);
        // A catalogue that names no app version announces no update.
        UpdateAlert?.SetActive(!string.IsNullOrEmpty(appVersion) && !string.Equals(db.appUpdateVersion, appVersion, StringComparison.Ordinal));
    }

    /// <summary>Raised with a short text for the user when the first download of a run gives no catalogue.</summary>
    public event Action<string>? CatalogueUnavailable;

    /// <summary>
    /// The probe passed but no catalogue came: without a way on the splash would stay up for good. The
    /// no-connection dialog offers Retry; with a complete cache the home screen is built from it behind
    /// the dialog, as on an offline start, so Retry then only has to fetch the catalogue.
    /// </summary>
    private void NoCatalogue(string message)
    {
        StartupSettled();
        CatalogueUnavailable?.Invoke(message);
        // After "Not now" the splash offers "Try again", as it does when the start found no connection.
        SplashScreen.GetInstance()?.HandOver();
        var db = DB.Instance;
        if (db is not null && db.isLoaded && _prefabObj.Count == 0)
        {
            LoadAllLoadedDataOffline();
            SplashScreen.GetInstance()?.Owner.SetActive(false);
        }
        ShowGamesUnavailable(message);
    }

    /// <summary>
    /// The no-connection dialog, worded for a connection that is fine while the games server is not:
    /// it says what went wrong instead of "no connection".
    /// </summary>
    public void ShowGamesUnavailable(string message)
    {
        var dialog = ShowDialog("Prefabs/InternetAlert");
        if (dialog?.FindDeep("Heading")?.GetComponent<Engine.UI.Text>() is { } heading) heading.Content = "Games unavailable";
        if (dialog?.FindDeep("Message")?.GetComponent<Engine.UI.Text>() is { } text) text.Content = message + " Please try again in a moment.";
    }

    /// <summary>What one download of the catalogue gave: the request, and the records when they could be read.</summary>
    private sealed class CatalogueFetch
    {
        public WebRequest Request = null!;
        public VersionData[]? Versions;
        public Game[]? Games;
        public string Why = "";
        /// <summary>The catalogue's bytes: the body, or the kept copy's after a 304.</summary>
        public byte[] Body = Array.Empty<byte>();
        /// <summary>The server answered 304: the kept catalogue is the current one.</summary>
        public bool Unchanged;
        /// <summary>The start of the log line for a request that failed; none writes no line.</summary>
        public string? FailedLine;
    }

    /// <summary>What reading one answer gave, on the transport's thread.</summary>
    private sealed record CatalogueRead(VersionData[]? Versions, Game[]? Games, string Why, byte[] Body, bool Unchanged);

    /// <summary>
    /// A catalogue that is still big is a long way from any real one; the limit only keeps a broken or
    /// hostile server from filling the memory.
    /// </summary>
    public const long MaxCatalogueBytes = 256L << 20;

    /// <summary>
    /// Downloads the catalogue and reads it as it arrives, on the transport's thread, so a long one does
    /// not hold the frame and the routine goes on once, with the results in <paramref name="into"/>.
    /// With a kept catalogue from the same address it asks only for a newer one: a 304 reads the kept
    /// copy instead, and when that copy cannot be read after all, the catalogue is asked for whole.
    /// A request that failed is not read.
    /// </summary>
    private IEnumerator FetchCatalogue(CatalogueFetch into, bool readVersions, bool asJson = false)
    {
        var url = Services.Settings.CatalogueUrl;
        var data = E.PersistentDataPath;
        var keptTag = KeptCatalogue.ETagFor(data, url);
        var req = SendCatalogueRequest(url, data, keptTag, readVersions, asJson);
        yield return req;
        if (!req.IsNetworkError && req.BodyRead is CatalogueRead { Unchanged: true, Games: null } lost)
        {
            Log.Info("Kept catalogue not readable after the server said it is unchanged; downloading it whole: " + lost.Why);
            req = SendCatalogueRequest(url, data, null, readVersions, asJson);
            yield return req;
        }
        into.Request = req;
        if (req.IsNetworkError)
        {
            into.Why = req.Error ?? "";
            if (into.FailedLine is not null) Log.Info(into.FailedLine + req.Error);
            yield break;
        }
        var read = (CatalogueRead)req.BodyRead!;
        (into.Versions, into.Games, into.Why, into.Body, into.Unchanged) = (read.Versions, read.Games, read.Why, read.Body, read.Unchanged);
    }

    private WebRequest SendCatalogueRequest(string url, string data, string? keptTag, bool readVersions, bool asJson)
    {
        var req = new WebRequest(url)
        {
            MaxBodyBytes = MaxCatalogueBytes,
            ReadBody = (status, body) => keptTag is not null && status == 304
                ? ReadKeptCatalogue(data, readVersions)
                : ReadCatalogue(status, body, readVersions),
        };
        if (asJson) req.SetRequestHeader("Content-Type", "application/json");
        if (keptTag is not null) req.SetRequestHeader("If-None-Match", keptTag);
        return E.Http.SendHere(req);
    }

    /// <summary>The kept copy, read as a downloaded body would be, for a server that said it is unchanged.</summary>
    private static CatalogueRead ReadKeptCatalogue(string data, bool readVersions)
    {
        byte[] kept;
        try { kept = File.ReadAllBytes(KeptCatalogue.PathIn(data)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new CatalogueRead(null, null, e.Message, Array.Empty<byte>(), true); }
        return ReadCatalogue(304, kept, readVersions) with { Unchanged = true };
    }

    /// <summary>
    /// Reads the body as version records and as game records in one pass over its bytes. No records,
    /// and why, when the body is not a catalogue array (an error page, an empty text, a lone object).
    /// </summary>
    private static CatalogueRead ReadCatalogue(int status, byte[] body, bool readVersions)
    {
        try
        {
            var (versions, games) = CatalogueReader.Read(body, readVersions);
            return new CatalogueRead(versions, games, "", body, false);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return new CatalogueRead(null, null, $"HTTP {status}, {body.Length} bytes: {e.Message}", body, false);
        }
    }

    /// <summary>Longest identifier, title or address an entry may have to be listed.</summary>
    public const int MaxFieldLength = 2048;

    /// <summary>Appends every game from element 1 on to the all-games lists and to the first category it matches.</summary>
    public void SortCatalogue()
    {
        SortInto(gameInstance, Groups);
    }

    /// <summary>Appends the games of <paramref name="games"/> (from element 1 on) to the all-games group and the first category group each matches.</summary>
    private void SortInto(Game[] games, ListGroup[] groups)
    {
        groups[0].EnsureCapacity(groups[0].Count + games.Length);
        int leftOut = 0, firstLeftOut = -1;
        for (int i = 1; i < games.Length; i++)
        {
            var g = games[i];
            // A field this long is no real game's; kept, it would swell every state save and log line.
            if (g.GameId.Length > MaxFieldLength || g.title.Length > MaxFieldLength || g.GameURL.Length > MaxFieldLength)
            {
                if (leftOut++ == 0) firstLeftOut = i;
                continue;
            }
            groups[0].Append(g);
            for (int c = 1; c < groups.Length; c++)
            {
                if (string.Equals(g.category, groups[c].Name, StringComparison.Ordinal))
                {
                    groups[c].Append(g);
                    break;
                }
            }
        }
        if (leftOut > 0)
            Log.Info($"Catalogue: {leftOut} entries left out of the lists (the first is element {firstLeftOut}): an identifier, title or address is over {MaxFieldLength} characters");
    }
}
