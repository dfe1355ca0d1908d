using Tovanta.App.Categories;
using Tovanta.App.Player;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Catalogue;

/// <summary>
/// One of the five categories and everything the app keeps per category: the text the catalogue
/// files its games under, how its row and screen look, its icons' cache name, its screen and launcher
/// kinds, and which of the controller's fields serve it. The home rows, the screens, the ad manager's
/// game start and the close controls all read this table, so a category is described in one place.
/// </summary>
public sealed class GameCategory
{
    public delegate ref int CounterField(GameData gd);
    public delegate ref bool FlagField(GameData gd);

    public required IconRowKind Kind { get; init; }

    /// <summary>The catalogue's category text, compared exactly.</summary>
    public required string Key { get; init; }

    /// <summary>The name the row and the screen show.</summary>
    public required string Title { get; init; }

    public required Color Accent { get; init; }

    /// <summary>The start of the cache file names of the row's icons under the data folder.</summary>
    public required string CachePrefix { get; init; }

    public required Func<CategoryScreen> NewScreen { get; init; }

    /// <summary>A launcher for a tile of the category's screen.</summary>
    public required Func<GameLauncher> NewLauncher { get; init; }

    /// <summary>The launcher of that kind that registered itself last, which the ad manager starts the game on.</summary>
    public required Func<GameLauncher?> Launcher { get; init; }

    /// <summary>The controller's four buttons of the category's home row.</summary>
    public required Func<GameData, List<Button>> Buttons { get; init; }

    /// <summary>The controller's count of the row's icons the pass has shown.</summary>
    public required CounterField Counter { get; init; }

    /// <summary>The controller's flag saying the category's screen has been built.</summary>
    public required FlagField ScreenBuilt { get; init; }

    /// <summary>The category's number: its screen's place among the screens and its value in the state record.</summary>
    public int Screen { get; private set; }

    /// <summary>The template of a tile of the category's screen.</summary>
    public string TileTemplate => Screen == 0 ? "Prefabs/GameButton" : "Prefabs/GameButton" + Screen;

    /// <summary>The five categories in their numbering: 0 action, 1 adventure, 2 arcade, 3 puzzle, 4 sports.</summary>
    public static IReadOnlyList<GameCategory> All { get; } = InOrder(
        new() { Kind = IconRowKind.Action, Key = "ACTION", Title = "Action", Accent = Color.FromHex(0xFF6B5E), CachePrefix = "/Action",
            NewScreen = () => new ActionCategory(), NewLauncher = () => new GameURLAct(), Launcher = () => GameURLAct.instance,
            Buttons = gd => gd.actionButtons, Counter = gd => ref gd._actionImageCount, ScreenBuilt = gd => ref gd.isActionLoaded },
        new() { Kind = IconRowKind.Adventure, Key = "ADVENTURE", Title = "Adventure", Accent = Color.FromHex(0x4FD1A1), CachePrefix = "/Adventure",
            NewScreen = () => new AdventureCategory(), NewLauncher = () => new GameURLAdv(), Launcher = () => GameURLAdv.instance,
            Buttons = gd => gd.adventureButtons, Counter = gd => ref gd._adventureImageCount, ScreenBuilt = gd => ref gd.isAdventureLoaded },
        new() { Kind = IconRowKind.Arcade, Key = "ARCADE", Title = "Arcade", Accent = Color.FromHex(0xB685FF), CachePrefix = "/Arcade",
            NewScreen = () => new ArcadeCategory(), NewLauncher = () => new GameURLArc(), Launcher = () => GameURLArc.instance,
            Buttons = gd => gd.arcadeButtons, Counter = gd => ref gd._arcadeImageCount, ScreenBuilt = gd => ref gd.isArcadeLoaded },
        new() { Kind = IconRowKind.Puzzle, Key = "PUZZLE", Title = "Puzzle", Accent = Color.FromHex(0xFFC857), CachePrefix = "/Puzzle",
            NewScreen = () => new PuzzleCategory(), NewLauncher = () => new GameURLPuz(), Launcher = () => GameURLPuz.instance,
            Buttons = gd => gd.puzzleButtons, Counter = gd => ref gd._puzzleImageCount, ScreenBuilt = gd => ref gd.isPuzzleLoaded },
        new() { Kind = IconRowKind.Sports, Key = "SPORTS", Title = "Sports", Accent = Color.FromHex(0x5EC8FF), CachePrefix = "/Sports",
            NewScreen = () => new SportsCategory(), NewLauncher = () => new GameURLSpo(), Launcher = () => GameURLSpo.instance,
            Buttons = gd => gd.sportsButtons, Counter = gd => ref gd._sportsImageCount, ScreenBuilt = gd => ref gd.isSportsLoaded });

    /// <summary>The category of that number (the state record's), or null for any other value.</summary>
    public static GameCategory? Numbered(int screen) => screen >= 0 && screen < All.Count ? All[screen] : null;

    private static GameCategory[] InOrder(params GameCategory[] all)
    {
        for (int i = 0; i < all.Length; i++) all[i].Screen = i;
        return all;
    }
}
