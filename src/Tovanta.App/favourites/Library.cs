using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.App.Search;
using Tovanta.Engine.Input;

namespace Tovanta.App.Favourites;

/// <summary>
/// What the app knows of the games beyond the home rows: every game of the latest catalogue (the
/// downloaded one, else the kept copy), the search index over them, the favourites and the games
/// played lately. Each list lives in its own file of the data folder.
/// </summary>
public sealed class Library : AppBehaviour
{
    public const string FavouritesFile = "favourites.json";
    public const string RecentFile = "recently-played.json";
    public const int RecentCount = 8;

    private Dictionary<string, GameData.Game> _byId = new(StringComparer.Ordinal);

    /// <summary>The catalogue's games, in catalogue order (the version element left out).</summary>
    public IReadOnlyList<GameData.Game> Games { get; private set; } = Array.Empty<GameData.Game>();
    public GameIndex Index { get; private set; } = new(Array.Empty<string>());
    public StoredGameList Favourites { get; private set; } = null!;
    public StoredGameList Recent { get; private set; } = null!;

    /// <summary>True once a catalogue was downloaded in this run (not only the kept copy read).</summary>
    public bool Fresh { get; private set; }

    /// <summary>Raised when the games, the favourites or the recent list changed.</summary>
    public event Action? Changed;

    /// <summary>Moves on with every change, so a tile can tell cheaply whether to look again.</summary>
    public int Version { get; private set; }

    protected override void Awake()
    {
        var data = E.PersistentDataPath;
        Favourites = new StoredGameList(data + "/" + FavouritesFile, "Favourites", Log);
        Recent = new StoredGameList(data + "/" + RecentFile, "Recently played", Log, RecentCount);
        if (KeptSize(data) <= ReadAtOnceBytes)
        {
            SetGames(KeptCatalogue.Load(data, Log));
            return;
        }
        // The largest catalogues take most of a second to read, which would hold the first frame: this
        // one is read on a worker and taken on the main thread, unless a download has come first.
        var log = Log;
        var main = E.MainThread;
        Task.Run(() =>
        {
            var read = Prepare(KeptCatalogue.Load(data, log));
            main.Post(() =>
            {
                if (_gone || Fresh) return;
                Take(read);
                Version++;
                Changed?.Invoke();
            });
        });
    }

    // A kept catalogue up to this size is read at once, so search and the lists have it on the first frame.
    private const long ReadAtOnceBytes = 1 << 20;

    private static long KeptSize(string data)
    {
        try { var f = new FileInfo(KeptCatalogue.PathIn(data)); return f.Exists ? f.Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    private bool _gone;

    protected override void Start()
    {
        if (GameData.GetInstance() is not { } gd) return;
        gd.CatalogueArrived += OnCatalogue;
        gd.GameOpened += OnGameOpened;
    }

    protected override void OnDestroy()
    {
        _gone = true;
        if (GameData.GetInstance() is not { } gd) return;
        gd.CatalogueArrived -= OnCatalogue;
        gd.GameOpened -= OnGameOpened;
    }

    public GameData.Game? Find(string? id) => id is not null && _byId.TryGetValue(id, out var g) ? g : null;

    public bool IsFavourite(string? id) => !string.IsNullOrEmpty(id) && Favourites.Contains(id);

    public void ToggleFavourite(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        if (Favourites.Contains(id)) Favourites.Remove(id);
        else Favourites.AddLast(id);
        Log.Info((Favourites.Contains(id) ? "Favourite added: " : "Favourite removed: ") + id);
        Version++;
        Changed?.Invoke();
    }

    private void OnCatalogue(GameData.CatalogueCopy copy)
    {
        // A catalogue without games says nothing about which games left; the lists stay as they are.
        bool take = copy.Games.Length >= 2;
        // The kept copy read at start holds these very games.
        bool reindex = take && (!copy.Unchanged || Games.Count == 0);
        // A kept copy still being read is not taken after this.
        if (take) Fresh = true;
        int arrival = take ? ++_arrivals : _arrivals;
        if (copy.Body.Length <= ReadAtOnceBytes)
        {
            Keep(copy, E.PersistentDataPath, Log);
            if (take) Took(reindex ? Prepare(copy.Games) : null, arrival);
            return;
        }
        // The largest catalogues take a third of a second to write and index, which would hold a frame:
        // a worker does both, one catalogue after another, and the main thread takes the index.
        var data = E.PersistentDataPath;
        var log = Log;
        var main = E.MainThread;
        _keeping = _keeping.ContinueWith(_ =>
        {
            Keep(copy, data, log);
            if (!take) return;
            var index = reindex ? Prepare(copy.Games) : null;
            main.Post(() => Took(index, arrival));
        }, TaskScheduler.Default);
    }

    private int _arrivals;
    private Task _keeping = Task.CompletedTask;

    private static void Keep(GameData.CatalogueCopy copy, string data, Engine.Diagnostics.Log log)
    {
        try
        {
            // An unchanged catalogue is the kept copy already; only a tag the server changed is kept anew.
            if (!copy.Unchanged) KeptCatalogue.Save(data, copy.Body, copy.Url, copy.ETag);
            else if (copy.ETag is { } tag && tag != KeptCatalogue.ETagFor(data, copy.Url)) KeptCatalogue.SaveTag(data, copy.Url, tag);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Info("Catalogue copy not kept: " + e.Message); }
    }

    // Games that left the catalogue leave both rows with it, but stay in the files: a catalogue that
    // comes back short (a server half-deployed) must not cost the user their favourites.
    private void Took(Prepared? index, int arrival)
    {
        // A later catalogue's index is the one to keep.
        if (_gone || arrival != _arrivals) return;
        if (index is not null) Take(index);
        Version++;
        Changed?.Invoke();
    }

    private void SetGames(GameData.Game[] records) => Take(Prepare(records));

    private sealed record Prepared(GameData.Game[] Games, Dictionary<string, GameData.Game> ById, GameIndex Index);

    // Touches nothing of the library's: runs on any thread.
    private static Prepared Prepare(GameData.Game[] records)
    {
        var games = records.Skip(1).Where(g => !string.IsNullOrEmpty(g.GameId)).ToArray();
        var byId = new Dictionary<string, GameData.Game>(StringComparer.Ordinal);
        foreach (var g in games) byId.TryAdd(g.GameId, g);
        return new Prepared(games, byId, new GameIndex(games.Select(g => g.title).ToArray()));
    }

    private void Take(Prepared p)
    {
        Games = p.Games;
        _byId = p.ById;
        Index = p.Index;
    }

    private void OnGameOpened()
    {
        var db = DB.Instance;
        // A sample screen's launcher writes no identifier: the record's one then belongs to an older game.
        if (db is null || Find(db.GameID) is not { } g || !string.Equals(g.GameURL, db.URL, StringComparison.Ordinal)) return;
        Recent.AddFirst(g.GameId);
        Version++;
        Changed?.Invoke();
    }

    protected override void Update()
    {
        // F marks the focused tile's game; a field being typed into has already taken the key.
        var focused = E.Ui.Focus.Current;
        if (focused is null || !focused.ActiveInHierarchy) return;
        if (focused.GetComponent<GameLauncher>() is not { _gameID.Length: > 0 } l) return;
        if (E.Input.TakeKeyDown(Key.F)) ToggleFavourite(l._gameID);
    }
}
