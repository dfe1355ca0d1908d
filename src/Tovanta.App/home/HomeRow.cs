using Tovanta.Engine.UI;

namespace Tovanta.App.Catalogue;

public enum IconRowKind { Top, Action, Adventure, Arcade, Puzzle, Sports }

/// <summary>
/// One row of the home screen and everything the code that fills it needs to know about it: the
/// name its icons are cached under, the group it shows, its buttons, its icon counter and the row
/// the icon pass goes on with. The controller builds the table once; the icon pass, the cached and
/// offline starts, the refreshes and the scene all read it, so a row is described in one place.
/// </summary>
public sealed class HomeRow
{
    public delegate ref int CounterField();
    public delegate ref bool FlagField();

    /// <summary>How many tiles a category row has.</summary>
    public const int TileCount = 4;

    /// <summary>The category the row shows; none for the carousel.</summary>
    public GameCategory? Category { get; init; }

    public IconRowKind Kind => Category?.Kind ?? IconRowKind.Top;

    /// <summary>The start of the row's cache file names under the data folder; the index and ".png" follow.</summary>
    public required string CachePrefix { get; init; }

    /// <summary>The icon file asked of a game's address: the carousel shows larger icons.</summary>
    public required string IconFile { get; init; }

    public required ListGroup Group { get; init; }

    /// <summary>The row's four buttons; none for the carousel, whose pages follow the length of the top list.</summary>
    public List<Button>? Buttons { get; init; }

    /// <summary>The controller's field counting the icons of the row the pass has shown.</summary>
    public required CounterField Counter { get; init; }

    /// <summary>The category screen's place among the screens and in the state record; -1 for the carousel.</summary>
    public int Screen => Category?.Screen ?? -1;

    /// <summary>The controller's field saying the row's category screen has been built; none for the carousel.</summary>
    public FlagField? ScreenBuilt { get; init; }

    /// <summary>The row the icon pass takes up when this one ends; none after the last.</summary>
    public HomeRow? Next { get; internal set; }

    /// <summary>What else happens when the pass ends this row, after the next row has been given its games.</summary>
    public Action? AtEnd { get; init; }

    public bool IsTop => Buttons is null;

    /// <summary>How many icons the row shows: every top game, the first four of a category.</summary>
    public int Length => IsTop ? Group.Urls.Count : Math.Min(TileCount, Group.Urls.Count);
}
