namespace ContentGen;

/// <summary>
/// The demo's packaged game: a page, its script and its picture that ship beside the launcher and
/// are opened from the app's data folder, so the packaged branch runs for real. The catalogue names
/// the page by a path relative to the packaged-assets folder; its icons come from the server.
/// </summary>
internal static class Packaged
{
    public static readonly GameDef Game = new("star-catch", "TV157", "Star Catch", "TOP5", "Portrait", "catch",
        "Catch the falling stars", new Palette("#141a4a", "#050716", "#ffd35c", "#3a2f7a", "#ff8fd8", "#fff4c2")) { Motif = "bubbles" };

    /// <summary>The page's path relative to the packaged-assets folder, as the catalogue lists it.</summary>
    public static string PagePath => $"packaged/{Game.Slug}.html";

    /// <summary>
    /// Draws the game's picture and icons beside its page and script. Those two are written by hand
    /// and kept in the content folder as they are: this is not their source, the files are.
    /// </summary>
    public static void Write(string contentDir)
    {
        var dir = Path.Combine(contentDir, "packaged");
        foreach (var own in new[] { Game.Slug + ".html", Game.Slug + ".js" })
            if (!File.Exists(Path.Combine(dir, own)))
                throw new FileNotFoundException($"the packaged game's {own} belongs in {dir}", Path.Combine(dir, own));
        File.WriteAllBytes(Path.Combine(dir, Game.Slug + ".jpg"), Art.Jpeg(720, 1280, c => Art.Sky(c, Game, 720, 1280)));
        var icons = Path.Combine(dir, "icons", Game.Slug);
        Directory.CreateDirectory(icons);
        File.WriteAllBytes(Path.Combine(icons, "icon-256.png"), Art.Png(256, 256, c => Art.Icon(c, Game, 256)));
        File.WriteAllBytes(Path.Combine(icons, "icon-512.png"), Art.Png(512, 512, c => Art.Icon(c, Game, 512)));
    }
}
