using Tovanta.App.Catalogue;
using Tovanta.App.Favourites;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.App.Widgets;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;

namespace Tovanta.App.Search;

/// <summary>
/// The search over every game's title: a field in the header (also Ctrl+F and "/") and a panel of
/// results over the home list that follows each keystroke. Enter opens the first result, Escape
/// clears the field and closes the panel.
/// </summary>
public sealed class SearchScreen : AppBehaviour, IKeyHandler
{
    /// <summary>Results drawn at once; a longer list asks for more letters.</summary>
    public const int MaxShown = 60;

    private readonly List<GameTile> _tiles = new();
    private IReadOnlyList<int> _matches = Array.Empty<int>();
    private SceneObject? _returnFocus;

    public required InputField Field { get; init; }
    /// <summary>The field's box in the header, hidden while a game is open.</summary>
    public required SceneObject Box { get; init; }
    /// <summary>The panel of results; this behaviour's own object.</summary>
    public required SceneObject Grid { get; init; }
    public required Text Summary { get; init; }
    public required float TileSize { get; init; }
    public required float CaptionHeight { get; init; }
    public ScrollRect? Scroll { get; init; }
    public Text? Status { get; init; }

    public bool IsOpen => Owner.ActiveSelf;
    public IReadOnlyList<GameTile> Tiles => _tiles;
    public int MatchCount => _matches.Count;

    /// <summary>The games shown, in order.</summary>
    public IEnumerable<GameTile> ShownTiles => _tiles.Where(t => t.Object.ActiveSelf);

    /// <summary>Listens to the field; called once by the scene, since the panel starts hidden and its own start comes late.</summary>
    public void Wire()
    {
        Field.OnValueChanged.AddListener(OnQuery);
        Field.OnSubmit.AddListener(_ => OpenFirst());
        Field.OnEscape.AddListener(Close);
    }

    protected override void Start()
    {
        if (GameData.GetInstance() is { } gd) gd.GameOpened += OnGameOpened;
        if (Services.Library is { } lib) lib.Changed += () => { if (IsOpen) OnQuery(Field.Text); };
    }

    protected override void OnDestroy()
    {
        if (GameData.GetInstance() is { } gd) gd.GameOpened -= OnGameOpened;
    }

    public void Open()
    {
        var focus = E.Ui.Focus.Current;
        if (focus is not null && focus != Field.Owner && !IsInside(focus)) _returnFocus = focus;
        Owner.SetActive(true);
        Field.Focus();
        OnQuery(Field.Text);
    }

    /// <summary>Clears the field, closes the panel and gives the focus back to where it was.</summary>
    public void Close()
    {
        Field.Text = "";
        bool wasOpen = IsOpen;
        Owner.SetActive(false);
        foreach (var t in _tiles) t.Hide();
        _matches = Array.Empty<int>();
        var focus = E.Ui.Focus.Current;
        if (focus == Field.Owner || (focus is not null && IsInside(focus)))
            E.Ui.Focus.Set(_returnFocus is { IsDestroyed: false } r && r.ActiveInHierarchy ? r : null);
        _returnFocus = null;
        if (wasOpen) E.RequestRedraw();
    }

    private bool IsInside(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent) if (x == Owner) return true;
        return false;
    }

    /// <summary>Runs the query and shows its results; called on every change of the field.</summary>
    public void OnQuery(string query)
    {
        if (Services.Library is not { } lib) return;
        // Typing into the field after a tap on it opens the panel too.
        if (!IsOpen && query.Length > 0) Owner.SetActive(true);
        _matches = lib.Index.Search(query);
        // Offline, what can be played comes first; the rest keep their order behind it.
        if (OfflinePlayable.OfflineHome() && _matches.Count > 0)
        {
            var games = lib.Games;
            _matches = _matches.Where(i => OfflinePlayable.Can(Services, E.PackagedAssetsPath, games[i].GameId, games[i].GameURL))
                .Concat(_matches.Where(i => !OfflinePlayable.Can(Services, E.PackagedAssetsPath, games[i].GameId, games[i].GameURL))).ToList();
        }
        int shown = Math.Min(MaxShown, _matches.Count);
        while (_tiles.Count < shown)
            _tiles.Add(GameTiles.Build(Grid, "Result" + _tiles.Count, TileSize, CaptionHeight, Services, Status));
        for (int i = 0; i < _tiles.Count; i++)
        {
            if (i < shown) _tiles[i].Show(lib.Games[_matches[i]]);
            else _tiles[i].Hide();
        }
        Summary.Content = Describe(query, _matches.Count, shown, lib.Games.Count);
        if (Scroll?.Content is { } c) { c.AnchoredPosition = System.Numerics.Vector2.Zero; Scroll.StopMovement(); }
    }

    private static string Describe(string query, int found, int shown, int total)
    {
        if (total == 0) return "No games to search yet: the game list has not been downloaded.";
        if (GameIndex.Fold(query).Length == 0) return "Type a game's name.";
        if (found == 0) return $"No game matches \u201c{query.Trim()}\u201d.";
        if (found > shown) return $"{found:N0} games match; the first {shown} are shown. Type more to narrow it down.";
        return found == 1 ? "1 game matches." : $"{found} games match.";
    }

    /// <summary>Opens the first result as a tap on it would.</summary>
    public void OpenFirst()
    {
        var first = ShownTiles.FirstOrDefault();
        if (first is null) return;
        first.Launcher.OnOpenGameURL();
    }

    public bool OnKey(KeyEvent key)
    {
        if (key.Key != Key.Escape || !IsOpen) return false;
        if (key.Down) Close();
        return true;
    }

    private void OnGameOpened()
    {
        if (IsOpen || Field.Text.Length > 0) Close();
    }

}

/// <summary>
/// Opens the search from the keyboard: Ctrl+F anywhere on the home screen, "/" when no field is being
/// typed into. It sits outside the panel so it hears the keys while the panel is closed.
/// </summary>
public sealed class SearchShortcuts : AppBehaviour
{
    public required SearchScreen Search { get; init; }

    protected override void Update()
    {
        // The field belongs to the home screen's header; a game's header has its own controls there.
        bool gameOpen = GameData.GetInstance()?.MainPanelClose?.ActiveSelf ?? false;
        if (Search.Box.ActiveSelf == gameOpen) Search.Box.SetActive(!gameOpen);
        var input = E.Input;
        var gd = GameData.GetInstance();
        // A game or a dialog has the keyboard; the shortcuts belong to the home screen.
        if (gameOpen || E.Scene.Find("WebViewObject") is not null || App.DB.Instance?.MainPanel != true) return;
        if (Services.Ads.IsShowingFullScreenAd || !Search.Box.ActiveInHierarchy || E.Ui.TopModal() is not null) return;
        if (!input.TakeKeyDown(Key.F, control: true) && !input.TakeKeyDown(Key.Slash)) return;
        // The "/" that opened the field is not typed into it.
        input.MarkTextHandled();
        Search.Open();
    }
}
