using Tovanta.App.Categories;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.App.Tests.Categories;

/// <summary>Each home row leads to its own category: the right screen, numbered, titled and filled with that category's games.</summary>
public class CategoryRoutesTests
{
    public static TheoryData<string, string, int, Type, Type> Rows => new()
    {
        // the row's title, the catalogue's category, its number, the screen's script, the tiles' launcher
        { "Action", "ACTION", 0, typeof(ActionCategory), typeof(GameURLAct) },
        { "Adventure", "ADVENTURE", 1, typeof(AdventureCategory), typeof(GameURLAdv) },
        { "Arcade", "ARCADE", 2, typeof(ArcadeCategory), typeof(GameURLArc) },
        { "Puzzle", "PUZZLE", 3, typeof(PuzzleCategory), typeof(GameURLPuz) },
        { "Sports", "SPORTS", 4, typeof(SportsCategory), typeof(GameURLSpo) },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task A_rows_See_all_opens_the_screen_of_its_category_with_that_categorys_games(string title, string category, int number, Type script, Type launcher)
    {
        await using var app = await AppHarness.StartAtHomeAsync();
        var row = app.Get(title + "Row");
        Assert.Equal(title, row.FindChild("Head")!.FindChild("Title")!.GetComponent<Text>()!.Content);

        row.FindChild("Head")!.FindChild("SeeAll")!.GetComponent<Button>()!.Click();
        app.Frame();

        var screen = Assert.Single(app.GameData.AllGamesPanel, s => s.ActiveSelf);
        Assert.Same(app.GameData.AllGamesPanel[number], screen);
        Assert.Contains($"\"category\":{number}", app.StateFileText);
        Assert.Equal(title + " games", screen.FindChild("Header")!.FindChild("Title")!.GetComponent<Text>()!.Content);
        var grid = screen.GetComponent<CategoryScreen>()!;
        Assert.IsType(script, grid);
        Assert.True(app.RunUntil(() => !app.GameData.LoadingPacman!.ActiveSelf), string.Join("\n", app.Lines));

        // The tiles made for the rows in view show the category's first games.
        var wanted = app.Services.Library!.Games.Where(g => g.category == category).Select(g => g.GameId).ToList();
        var tiles = grid._prefabObj.Where(t => t.ActiveSelf).Select(t => t.GetComponent<GameLauncher>()!).ToList();
        Assert.NotEmpty(tiles);
        Assert.All(tiles, l => Assert.IsType(launcher, l));
        Assert.Equal(wanted.Take(tiles.Count).Order(StringComparer.Ordinal), tiles.Select(l => l._gameID).Order(StringComparer.Ordinal));
        Assert.Empty(app.Engine.Exceptions);
    }
}
