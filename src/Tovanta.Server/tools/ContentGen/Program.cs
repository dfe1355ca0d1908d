// Regenerates src/Tovanta.Server/content: one folder per game (its game.json, from which the server
// builds the page with the scripts of content/engine inlined, and two icons), the house-ad creatives
// and their list, and catalogue.json. Run from anywhere inside the repository.
using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using ContentGen;

var toolDir = FindToolDir();
var outDir = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.GetFullPath(Path.Combine(toolDir, "..", "..", "content"));
Console.WriteLine($"writing demo content to {outDir}");

// The scripts live in content/engine and are edited there; every game must name one of them.
var engineDir = Path.Combine(outDir, "engine");
var gamesDir = Path.Combine(outDir, "games");
if (Directory.Exists(gamesDir))
    Directory.Delete(gamesDir, recursive: true);

var ids = new HashSet<string>();
foreach (var g in Games.All)
{
    if (!ids.Add(g.Id))
        throw new InvalidOperationException($"duplicate game id {g.Id}");
    if (!File.Exists(Path.Combine(engineDir, g.Mech + ".js")))
        throw new InvalidOperationException($"{g.Slug} names the mechanic {g.Mech}, which content/engine lacks");
    var dir = Path.Combine(gamesDir, g.Slug);
    Directory.CreateDirectory(dir);
    File.WriteAllText(Path.Combine(dir, "game.json"), GameJson(g));
    File.WriteAllBytes(Path.Combine(dir, "icon-256.png"), Art.Png(256, 256, c => Art.Icon(c, g, 256)));
    File.WriteAllBytes(Path.Combine(dir, "icon-512.png"), Art.Png(512, 512, c => Art.Icon(c, g, 512)));
}

Packaged.Write(outDir);
WriteAds(Path.Combine(outDir, "ads"));
WriteCatalogue(Path.Combine(outDir, "catalogue.json"));
Console.WriteLine($"{Games.All.Length} games, {Games.All.Select(g => g.Mech).Distinct().Count()} mechanics");

static string FindToolDir()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "ContentGen.csproj")))
            return dir.FullName;
    throw new DirectoryNotFoundException("ContentGen.csproj not found above " + AppContext.BaseDirectory);
}

static string GameJson(GameDef g)
{
    var cfg = new Dictionary<string, object>
    {
        ["id"] = g.Id, ["title"] = g.Title, ["tagline"] = g.Tagline, ["help"] = Games.Help[g.Mech], ["orientation"] = g.Orientation,
        ["bg1"] = g.Colors.Bg1, ["bg2"] = g.Colors.Bg2, ["accent"] = g.Colors.Accent, ["accent2"] = g.Colors.Accent2,
        ["accent3"] = g.Colors.Accent3, ["hero"] = g.Colors.Hero,
    };
    foreach (var (k, v) in g.Extra ?? [])
        cfg[k] = v;
    var game = new Dictionary<string, object> { ["title"] = g.Title, ["mech"] = g.Mech, ["background"] = g.Colors.Bg2, ["config"] = cfg };
    return JsonSerializer.Serialize(game, new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
}

static void WriteAds(string dir)
{
    if (Directory.Exists(dir))
        Directory.Delete(dir, recursive: true);
    Directory.CreateDirectory(dir);
    GameDef G(string slug) => Games.All.Single(g => g.Slug == slug);
    var creatives = new List<Dictionary<string, string>>();
    void Add(string id, string kind, string image, string click, byte[] png)
    {
        File.WriteAllBytes(Path.Combine(dir, image + ".png"), png);
        creatives.Add(new() { ["id"] = id, ["kind"] = kind, ["image"] = image, ["click"] = click });
    }

    (string Slug, string Head, string Sub, string Name)[] banners =
    [
        ("brick-blitz", "Arcade classics, reborn", "Bricks, snakes and flyers · tap to play", "banner-arcade"),
        ("number-merge", "Puzzle break? 2 minutes.", "Slide, match and stack in Tovanta", "banner-puzzle"),
        ("penalty-king", "Step up to the spot", "Penalties, hoops and more sports games", "banner-sports"),
    ];
    foreach (var b in banners)
        Add("tv-" + b.Name, "banner", b.Name, "/games/" + b.Slug, Art.Png(640, 100, c => Art.Banner(c, G(b.Slug), b.Head, b.Sub)));

    (string Slug, string Head, string Sub, string Name)[] fulls =
    [
        ("galaxy-raiders", "GALAXY RAIDERS", "The swarm is coming. Hold the line.", "interstitial-galaxy-raiders"),
        ("2048-deluxe", "2048 DELUXE", "Merge your way to the golden tile", "interstitial-2048-deluxe"),
        ("golden-goal", "GOLDEN GOAL", "One kick. One cup. Are you ready?", "interstitial-golden-goal"),
    ];
    foreach (var f in fulls)
        Add("tv-" + f.Name, "interstitial", f.Name, "/games/" + f.Slug, Art.Png(1080, 1920, c => Art.Interstitial(c, G(f.Slug), f.Head, f.Sub)));

    File.WriteAllText(Path.Combine(dir, "creatives.json"), JsonSerializer.Serialize(creatives, new JsonSerializerOptions { WriteIndented = true }) + "\n");
}

static void WriteCatalogue(string path)
{
    var items = new List<Dictionary<string, string>> { new() { ["Version"] = "3" } };
    // The packaged game closes the top games: its address is a page path the server leaves relative.
    int lastTop = Array.FindLastIndex(Games.All, g => g.Category == "TOP5");
    var listed = Games.All.Take(lastTop + 1).Select(g => (g, $"/games/{g.Slug}"))
        .Append((Packaged.Game, Packaged.PagePath))
        .Concat(Games.All.Skip(lastTop + 1).Select(g => (g, $"/games/{g.Slug}")));
    foreach (var (g, url) in listed)
    {
        var entry = new Dictionary<string, string>();
        if (items.Count == 1)
            entry["Appversion"] = "1.0";
        var art = url.StartsWith('/') ? url : "/" + url;
        entry["title"] = g.Title;
        entry["imagepath"] = $"{art}/icon-512.png";
        entry["category"] = g.Category;
        entry["categorythumbpath"] = $"{art}/icon-256.png";
        entry["GameURL"] = url;
        entry["GameId"] = g.Id;
        entry["Orientation"] = g.Orientation;
        items.Add(entry);
    }
    var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    File.WriteAllText(path, JsonSerializer.Serialize(items, options) + "\n", new UTF8Encoding(false));
}
