/*
 * Checks the game search from the bare index up to the open field in the running app. The first
 * tests query a GameIndex directly for matching, ranking and letter-by-letter narrowing, since it
 * answers with positions in the title list it was given. The others drive the app through Type and
 * Chord, which send one character or key and run a frame, and then read the shown tiles, the
 * summary and the game that opens. The last two start the app with addresses that do not answer,
 * so its results can only come from the catalogue kept in the data directory.
 */
using System.Diagnostics;
using Tovanta.App.Search;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Input;
using static Tovanta.App.Tests.Offline.RetryTests;

namespace Tovanta.App.Tests.Search;

public class SearchTests
{
    /// <summary>
    /// One frame per character, so the search runs on every prefix as it does for a person typing,
    /// and not once on the whole text.
    /// </summary>
    internal static void Type(AppHarness app, string text)
    {
        foreach (var c in text)
        {
            app.Backend.Script(f => f.Chars.Add(c));
            app.Frame();
        }
    }

    /// <summary>
    /// Sends the key alone, without the character it would type, so a test that needs both has to
    /// add the character itself.
    /// </summary>
    internal static void Chord(AppHarness app, Key key, bool ctrl = false)
    {
        app.Backend.Tap(key, ctrl ? KeyModifiers.Control : KeyModifiers.None);
        app.Frame();
    }

    private static string[] Titles(AppHarness app) => app.Scene.Search.ShownTiles.Select(t => t.Launcher.Game!.title).ToArray();

    /// <summary>
    /// The rows fold both sides: an accented query finds a plain title and a plain query an
    /// accented one, and ß matches ss. The last two rows show that extra spaces do not count and
    /// that words may be unfinished and in any order.
    /// </summary>
    [Theory]
    [InlineData("neon", "Neon Dash")]
    [InlineData("NEON", "Neon Dash")]
    [InlineData("Nëön", "Neon Dash")]
    [InlineData("café", "Cafe Racer")]
    [InlineData("CAFE", "Café Racer")]
    [InlineData("strasse", "Straße Sprint")]
    [InlineData("  star   barr ", "Star Barrage")]
    [InlineData("barr star", "Star Barrage")]
    public void A_query_finds_titles_whatever_their_case_and_accents(string query, string title)
    {
        var titles = new[] { "Neon Dash", "Star Barrage", "Café Racer", "Cafe Racer", "Straße Sprint", "Superstar" };
        var index = new GameIndex(titles);
        // Only asks that the title is among the results, since a query such as café matches both
        // spellings of the title.
        Assert.Contains(title, index.Search(query).Select(i => titles[i]));
    }

    [Fact]
    public void Ranking_puts_titles_that_begin_with_the_query_first_and_an_empty_or_unmatched_query_finds_nothing()
    {
        var titles = new[] { "Superstar", "Galaxy Stars", "Star Barrage", "Starfall" };
        var index = new GameIndex(titles);
        // The expected order has three steps: titles that begin with the query, in list order,
        // then one where a later word begins with it, then one that has it inside a word.
        Assert.Equal(new[] { "Star Barrage", "Starfall", "Galaxy Stars", "Superstar" }, index.Search("star").Select(i => titles[i]));
        Assert.Empty(index.Search(""));
        Assert.Empty(index.Search("   "));
        Assert.Empty(index.Search("zzz"));
        // After a miss, a shorter query is searched in full again rather than in the empty last answer.
        Assert.Equal(titles.Length, index.Search("sta").Count);
    }

    [Fact]
    public void Typing_letter_by_letter_over_50000_games_gives_what_the_whole_query_gives()
    {
        // A fixed seed gives the same titles on each run, so a failure can be repeated.
        var rng = new Random(7);
        string[] words = { "Neon", "Dash", "Star", "Barrage", "Ninja", "Sprint", "Crystal", "Café", "Über", "Lane" };
        var titles = Enumerable.Range(0, 50_000).Select(i => $"{words[rng.Next(words.Length)]} {words[rng.Next(words.Length)]} {i}").ToArray();
        var typed = new GameIndex(titles);
        const string query = "cafe uber 12";
        IReadOnlyList<int> last = Array.Empty<int>();
        // The same index sees twelve growing prefixes, from one letter to the full query, so each
        // search may build on the answer before it. The reference below is a fresh index asked
        // just once.
        for (int n = 1; n <= query.Length; n++) last = typed.Search(query[..n]);
        Assert.Equal(new GameIndex(titles).Search(query), last);
        // Without this the comparison would also pass if both searches found nothing.
        Assert.NotEmpty(last);
        // Backspace: a shorter query widens the results again.
        Assert.Equal(new GameIndex(titles).Search("cafe uber 1"), typed.Search("cafe uber 1"));
    }

    [Fact]
    public async Task Ctrl_F_and_slash_open_the_field_results_follow_typing_Enter_opens_the_first_and_Escape_clears_and_closes()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        var search = app.Scene.Search;

        Chord(app, Key.F, ctrl: true);
        Assert.True(search.IsOpen);
        Type(app, "NEON");
        Assert.Equal("Neon Dash", Titles(app)[0]);
        // One match gets the singular wording.
        Assert.Equal("1 game matches.", search.Summary.Content);
        // Typing goes on in the same field, which now holds NEONzz, so the earlier match must
        // disappear.
        Type(app, "zz");
        Assert.Empty(Titles(app));
        Assert.Contains("No game matches", search.Summary.Content);

        Chord(app, Key.Escape);
        Assert.False(search.IsOpen);
        Assert.Equal("", search.Field.Text);
        // Escape was used up by the search; had it also reached the home screen, the question
        // about quitting would be there.
        Assert.Equal(0, app.CountUnderCanvas("QuitAlert"));

        // "/" opens it too, and is not typed into the field.
        Chord(app, Key.Slash);
        // The character is sent after the key has opened the field, and exactly one slash must
        // result. Two would mean the opening key had typed one as well.
        app.Backend.Script(f => f.Chars.Add('/'));
        app.Frame();
        Assert.True(search.IsOpen);
        Assert.Equal("/", search.Field.Text);
        // Removes the slash, so that the next query starts from an empty field.
        Chord(app, Key.Backspace);
        Type(app, "star barr");
        // Enter is pressed without choosing a tile, so it has to take the first result.
        Chord(app, Key.Enter);

        // The same road as a home tile: state, analytics, then the game screen.
        Assert.Equal("TV112", app.Db.GameID);
        Assert.Equal(new[] { "TV112" }, app.Analytics.Events);
        Assert.Contains("\"GameID\":\"TV112\"", app.StateFileText);
        Assert.NotNull(app.Find("WebViewObject"));
        Assert.False(search.IsOpen);
        Assert.Equal("", search.Field.Text);
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task A_tap_on_the_field_and_typing_show_results_and_a_tap_on_one_opens_it()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        app.Click(app.Get("SearchField"));
        Type(app, "crystal");
        var search = app.Scene.Search;
        Assert.True(search.IsOpen);
        // The query must match one title only, otherwise the tile tapped next would not be
        // certain.
        var tile = Assert.Single(search.ShownTiles);
        Assert.Equal("Crystal Caverns", tile.Launcher.Game!.title);
        app.Click(tile.Object);
        Assert.Equal(tile.Launcher._gameID, app.Db.GameID);
        Assert.NotNull(app.Find("WebViewObject"));
        Assert.False(search.IsOpen);
    }

    [Fact]
    public async Task Result_icons_come_from_the_home_tiles_where_they_are_and_are_fetched_one_at_a_time_otherwise()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        var gd = app.GameData;
        // Gathers the identifiers of the tiles in the five category rows and in _prefabObj, whose
        // icons the home has already loaded and the search is expected to reuse.
        var homeIds = gd.actionButtons.Concat(gd.adventureButtons).Concat(gd.arcadeButtons).Concat(gd.puzzleButtons).Concat(gd.sportsButtons)
            .Select(b => b.Owner).Concat(gd._prefabObj)
            .Select(o => o.GetComponent<Tovanta.App.Player.GameURL2>()!._gameID).ToHashSet();
        // Requests made during the start are left out of the later count by skipping this many.
        int from = app.Requests.Count;
        // Counted as each icon request leaves: a frame's look at the count misses a request that a
        // fast loopback answers within the frame.
        int most = 0;
        // One is added because the request being announced is not yet part of InFlight; a lone
        // request therefore counts as 1.
        app.Engine.Http.Requested += u => { if (u.EndsWith("/icon-256.png", StringComparison.Ordinal)) most = Math.Max(most, app.Engine.Http.InFlight + 1); };
        app.Scene.Search.Open();
        Type(app, "a");
        var tiles = app.Scene.Search.ShownTiles.ToList();
        // Enough results are needed for the one-at-a-time rule to be tested at all.
        Assert.True(tiles.Count > 8);
        // Home games show at once; the others arrive one request after another.
        Assert.All(tiles.Where(t => homeIds.Contains(t.Launcher._gameID)), t => Assert.NotNull(t.Icon.Sprite));
        Assert.True(app.RunUntil(() => tiles.All(t => t.Icon.Sprite is not null), 20));
        // Exactly one, which also proves that at least one icon was fetched; zero would mean the
        // handler saw nothing.
        Assert.Equal(1, most);
        string[] icons;
        // Copied under the list's lock, because the requests are recorded while the app runs.
        lock (app.Requests) icons = app.Requests.Skip(from).Where(r => r.EndsWith("/icon-256.png", StringComparison.Ordinal)).ToArray();
        Assert.Equal(icons.Distinct().Count(), icons.Length);
        Assert.DoesNotContain(icons, u => tiles.Any(t => homeIds.Contains(t.Launcher._gameID) && u.StartsWith(t.Launcher._gameURL + "/", StringComparison.Ordinal)));
        // Together with the checks for duplicates and home tiles this makes it one request for
        // each game that is not on the home, and no more.
        Assert.Equal(tiles.Count(t => !homeIds.Contains(t.Launcher._gameID)), icons.Length);
    }

    [Fact]
    public async Task An_offline_start_searches_the_kept_catalogue()
    {
        // A complete online run comes first, since it is what writes the catalogue that the second
        // start has to search.
        await using var online = await CompleteRun();
        Assert.Contains("Neon Dash", File.ReadAllText(KeptCatalogue.PathIn(online.DataDir)));
        await using var app = await online.RestartAsync(new HarnessOptions { ProbeUrl = Dead + "/probe", CatalogueUrl = Dead + "/gamesdata.php" });
        app.PassSplash();
        app.Frames(5);
        // Shows that the live catalogue did not load, so the results below cannot have come from
        // it.
        Assert.False(app.GameData.jsonLoad);
        app.Scene.Search.Open();
        Type(app, "neon");
        var first = app.Scene.Search.ShownTiles.First();
        Assert.Equal(("Neon Dash", "TV111"), (first.Launcher.Game!.title, first.Launcher._gameID));
        Assert.StartsWith("http", first.Launcher._gameURL);
        // Its icon comes from the local cache, not from the network.
        Assert.NotNull(first.Icon.Sprite);
        // Looks for any request under the game's address, so an icon fetched again in spite of the
        // cache would be found.
        Assert.DoesNotContain(app.Requests, r => r.StartsWith(first.Launcher._gameURL, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_torn_kept_catalogue_leaves_search_empty_with_one_line_in_the_log()
    {
        var data = AppHarness.NewDataDir();
        Directory.CreateDirectory(data);
        // The text breaks off inside a string, as a write cut short would leave it, so it cannot
        // be read as JSON. The first entry is whole, yet it must not be used on its own.
        File.WriteAllText(KeptCatalogue.PathIn(data), "[{\"Version\":\"3\"},{\"title\":\"Neon");
        // The catalogue's address is dead as well, so no fresh copy can replace the torn one and
        // hide the case.
        await using var app = await AppHarness.StartAsync(new HarnessOptions { DataDir = data, ProbeUrl = Dead + "/probe", CatalogueUrl = Dead + "/gamesdata.php" });
        app.Frames(3);
        Assert.Empty(app.Scene.Library.Games);
        Assert.Single(app.Lines, l => l.Contains("Kept catalogue not readable"));
        app.Scene.Search.Open();
        Type(app, "neon");
        // The search still opens and takes typing with an empty library; it finds nothing and
        // raises no exception.
        Assert.Empty(app.Scene.Search.ShownTiles);
        Assert.Empty(app.Engine.Exceptions);
    }
}
