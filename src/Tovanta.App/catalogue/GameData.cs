using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Catalogue;

/// <summary>
/// The central controller: the sorted catalogue, the home screen's objects and the icon counters.
/// Its operations are split by concern over several files.
/// </summary>
public sealed partial class GameData : AppBehaviour
{
    public static GameData? instance;

    public bool isActionLoaded;
    public bool isArcadeLoaded;
    public bool isAdventureLoaded;
    public bool isPuzzleLoaded;
    public bool isSportsLoaded;
    public bool jsonLoad;
    public string _s = "";
    public Image? _img;
    public Game[] gameInstance = Array.Empty<Game>();

    public List<string> gametitles = new(), gameimagepath = new(), gameCategory = new(), gameCategorythumbpath = new(), gameURL = new(), gameId = new(), gameOrientation = new();
    public List<string> actionGametitles = new(), actionGameimagepath = new(), actionGameCategory = new(), actionGameCategorythumbpath = new(), actionGameURL = new(), actionGameId = new(), actionGameOrientation = new();
    public List<string> adventureGametitles = new(), adventureGameimagepath = new(), adventureGameCategory = new(), adventureGameCategorythumbpath = new(), adventureGameURL = new(), adventureGameId = new(), adventureGameOrientation = new();
    public List<string> arcadeGametitles = new(), arcadeGameimagepath = new(), arcadeGameCategory = new(), arcadeGameCategorythumbpath = new(), arcadeGameURL = new(), arcadeGameId = new(), arcadeGameOrientation = new();
    public List<string> puzzleGametitles = new(), puzzleGameimagepath = new(), puzzleGameCategory = new(), puzzleGameCategorythumbpath = new(), puzzleGameURL = new(), puzzleGameId = new(), puzzleGameOrientation = new();
    public List<string> sportsGametitles = new(), sportsGameimagepath = new(), sportsGameCategory = new(), sportsGameCategorythumbpath = new(), sportsGameURL = new(), sportsGameId = new(), sportsGameOrientation = new();
    public List<string> topGametitles = new(), topGameimagepath = new(), topGameCategory = new(), topGameCategorythumbpath = new(), topGameURL = new(), topGameId = new(), topGameOrientation = new();

    public List<Button> actionButtons = new();
    public List<Button> adventureButtons = new();
    public List<Button> arcadeButtons = new();
    public List<Button> puzzleButtons = new();
    public List<Button> sportsButtons = new();
    public List<Button> topButtons = new();
    public SceneObject? loadingPanel;
    public SceneObject? LoadingPacman;
    public SceneObject? DropDown;
    public SceneObject? raycastImg;
    public SceneObject[] AllGamesPanel = Array.Empty<SceneObject>();
    public SceneObject? MainPanelClose;
    public SceneObject? MainPanelRateUs;
    public SceneObject? MainPanelMenu;
    public SceneObject? _content;
    public SceneObject? _dotcontent;
    public SceneObject? canvas;
    public SceneObject? GamesList;
    public SceneObject? topCategoryContent;
    public SceneObject? loadingCircle;
    public List<SceneObject> _prefabObj = new();
    public int _topImageCount;
    public int _actionImageCount;
    public int _arcadeImageCount;
    public int _adventureImageCount;
    public int _puzzleImageCount;
    public int _sportsImageCount;
    public VersionData[] _version = Array.Empty<VersionData>();
    public float marginYPos;
    public string appVersion = "";
    public SceneObject? UpdateAlert;
    public int _recomImageCount;

    private ListGroup[]? _groups;

    /// <summary>The all-games group, then the five categories and the top games, in sorting order.</summary>
    public ListGroup[] Groups => _groups ??= new[]
    {
        new ListGroup("all", gametitles, gameimagepath, gameCategory, gameCategorythumbpath, gameURL, gameId, gameOrientation),
        new ListGroup("ACTION", actionGametitles, actionGameimagepath, actionGameCategory, actionGameCategorythumbpath, actionGameURL, actionGameId, actionGameOrientation),
        new ListGroup("ADVENTURE", adventureGametitles, adventureGameimagepath, adventureGameCategory, adventureGameCategorythumbpath, adventureGameURL, adventureGameId, adventureGameOrientation),
        new ListGroup("ARCADE", arcadeGametitles, arcadeGameimagepath, arcadeGameCategory, arcadeGameCategorythumbpath, arcadeGameURL, arcadeGameId, arcadeGameOrientation),
        new ListGroup("PUZZLE", puzzleGametitles, puzzleGameimagepath, puzzleGameCategory, puzzleGameCategorythumbpath, puzzleGameURL, puzzleGameId, puzzleGameOrientation),
        new ListGroup("SPORTS", sportsGametitles, sportsGameimagepath, sportsGameCategory, sportsGameCategorythumbpath, sportsGameURL, sportsGameId, sportsGameOrientation),
        new ListGroup("TOP5", topGametitles, topGameimagepath, topGameCategory, topGameCategorythumbpath, topGameURL, topGameId, topGameOrientation),
    };

    private HomeRow[]? _rows;

    /// <summary>The home screen's rows in the order the icon pass takes them: the carousel, then the five categories.</summary>
    public IReadOnlyList<HomeRow> Rows => _rows ??= BuildRows();

    public HomeRow TopRow => Rows[0];

    /// <summary>The five category rows, in the order the screen shows them.</summary>
    public IEnumerable<HomeRow> CategoryRows => Rows.Where(r => !r.IsTop);

    public HomeRow RowOf(IconRowKind kind)
    {
        foreach (var r in Rows)
            if (r.Kind == kind) return r;
        throw new ArgumentOutOfRangeException(nameof(kind));
    }

    private HomeRow[] BuildRows()
    {
        ListGroup Named(string name) => Array.Find(Groups, g => g.Name == name) ?? throw new InvalidOperationException("No group " + name);
        var rows = new List<HomeRow> { new() { CachePrefix = "/Top5", IconFile = "/icon-512.png", Group = Named("TOP5"), Counter = () => ref _topImageCount } };
        foreach (var c in GameCategory.All)
            rows.Add(new HomeRow
            {
                Category = c, CachePrefix = c.CachePrefix, IconFile = "/icon-256.png", Group = Named(c.Key), Buttons = c.Buttons(this),
                Counter = () => ref c.Counter(this), ScreenBuilt = () => ref c.ScreenBuilt(this),
                // The home screen is usable once the puzzle row is in: the last row still fills behind it.
                AtEnd = c.Kind switch { IconRowKind.Puzzle => HomeUsable, IconRowKind.Sports => PassComplete, _ => null },
            });
        for (int i = 0; i + 1 < rows.Count; i++) rows[i].Next = rows[i + 1];
        return rows.ToArray();
    }

    public static GameData? GetInstance() => instance;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        loadingCircle?.SetActive(false);
        MainPanelClose?.SetActive(false);
        MainPanelRateUs?.SetActive(true);
        MainPanelMenu?.SetActive(true);
        DropDown?.SetActive(false);
        var db = App.DB.Instance;
        if (db is not null)
        {
            db.MainPanel = true;
            // No game is open at start: a flag still set was left by a run that ended in one.
            db.gameOpened = false;
            raycastImg?.SetActive(false);
            db.SaveData();
        }
        else raycastImg?.SetActive(false);
        LoadUIChanges();
    }

    /// <summary>
    /// The web view's top margin: 9% of the screen height in whole pixels, at most 170 on tall
    /// screens, and never below the header as drawn (a narrow window scales the header down).
    /// </summary>
    public void LoadUIChanges()
    {
        var scaler = canvas?.GetComponent<CanvasScaler>();
        float k = scaler?.ScaleFactor(E.Screen.Width, E.Screen.Height) ?? 1;
        float header = MathF.Ceiling(Scenes.AppScene.HeaderHeight * k - 0.01f);
        marginYPos = scaler is null ? ComputeMargin(E.Screen.Height) : MathF.Min(ComputeMargin(E.Screen.Height), header);
    }

    public static float ComputeMargin(int screenHeight) => screenHeight >= 1920 ? 170 : (float)(screenHeight * 9 / 100);

    /// <summary>Forgets the singleton between runs of the app in one process (tests).</summary>
    public static void ResetStatics() => instance = null;
}
