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

    public static Library? instance;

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
        instance = this;
        var data = E.PersistentDataPath;
        Favourites = new StoredGameList(data + "/" + FavouritesFile, "Favourites", Log);
        Recent = new StoredGameList(data + "/" + RecentFile, "Recently played", Log, RecentCount);
        SetGames(KeptCatalogue.Load(data, Log));
    }

    protected override void Start()
    {
        if (GameData.GetInstance() is not { } gd) return;
        gd.CatalogueArrived += OnCatalogue;
        gd.GameOpened += OnGameOpened;
    }

    protected override void OnDestroy()
    {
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
        var games = copy.Games;
        try
        {
            // An unchanged catalogue is the kept copy already; only a tag the server changed is kept anew.
            if (!copy.Unchanged) KeptCatalogue.Save(E.PersistentDataPath, copy.Body, copy.Url, copy.ETag);
            else if (copy.ETag is { } tag && tag != KeptCatalogue.ETagFor(E.PersistentDataPath, copy.Url)) KeptCatalogue.SaveTag(E.PersistentDataPath, copy.Url, tag);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("Catalogue copy not kept: " + e.Message); }
        // A catalogue without games says nothing about which games left; the lists stay as they are.
        if (games.Length < 2) return;
        // The kept copy read at start holds these very games.
        if (!copy.Unchanged || Games.Count == 0) SetGames(games);
        Fresh = true;
        // Games that left the catalogue leave both rows with it, but stay in the files: a catalogue
        // that comes back short (a server half-deployed) must not cost the user their favourites.
        Version++;
        Changed?.Invoke();
    }

    private void SetGames(GameData.Game[] records)
    {
        var games = records.Skip(1).Where(g => !string.IsNullOrEmpty(g.GameId)).ToArray();
        var byId = new Dictionary<string, GameData.Game>(StringComparer.Ordinal);
        foreach (var g in games) byId.TryAdd(g.GameId, g);
        Games = games;
        _byId = byId;
        Index = new GameIndex(games.Select(g => g.title).ToArray());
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

    public static void ResetStatics() => instance = null;
}
