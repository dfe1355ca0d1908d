using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.App.Widgets;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Favourites;

/// <summary>
/// A home row of the games in a stored list (favourites, recently played): shown only when it has a
/// game the catalogue knows, its tiles reused as the list changes.
/// </summary>
public sealed class ShelfRow : AppBehaviour
{
    private readonly List<GameTile> _tiles = new();

    public required Func<Library, IReadOnlyList<string>> Source { get; init; }
    public required SceneObject Section { get; init; }
    public required SceneObject Content { get; init; }
    public required float TileSize { get; init; }
    public Text? Status { get; init; }

    public IReadOnlyList<GameTile> Tiles => _tiles;

    /// <summary>The games the row shows now, in order.</summary>
    public IEnumerable<string> ShownIds => _tiles.Where(t => t.Object.ActiveSelf).Select(t => t.Launcher._gameID);

    protected override void Start()
    {
        if (Services.Library is { } lib) lib.Changed += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (Services.Library is { } lib) lib.Changed -= Refresh;
    }

    public void Refresh()
    {
        if (Services.Library is not { } lib) return;
        var games = Source(lib).Select(lib.Find).OfType<GameData.Game>().ToList();
        while (_tiles.Count < games.Count)
            _tiles.Add(GameTiles.Build(Content, Section.Name + "Game" + _tiles.Count, TileSize, 0, Services, Status));
        for (int i = 0; i < _tiles.Count; i++)
        {
            if (i < games.Count) _tiles[i].Show(games[i]);
            else _tiles[i].Hide();
        }
        Section.SetActive(games.Count > 0);
    }
}
