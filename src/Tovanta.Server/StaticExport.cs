using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Tovanta.Server;

/// <summary>
/// Writes what the server answers the same way to everyone as plain files, laid out under the
/// addresses the server answers them at, so any web server or CDN can serve them: the catalogue at
/// gamesdata.php (with gzip and brotli copies beside it), the probe, every game's page and files,
/// the packaged game, the ad creatives and the menu pages. Ads chosen per request, push and
/// analytics stay with the server.
/// </summary>
public static class StaticExport
{
    /// <summary>What an export wrote.</summary>
    public sealed record Summary(int Files, int Games, long Bytes);

    /// <param name="publicUrl">Where the export will be served; game addresses are written on it. Null leaves them as the content has them.</param>
    /// <param name="catalogueOnly">Only gamesdata.php and its compressed copies, for a place that already holds the rest.</param>
    public static Summary Run(string dir, string? contentDir, string? publicUrl, Action<string> say, bool catalogueOnly = false)
    {
        var content = Path.GetFullPath(contentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
        var catalogue = Path.Combine(content, "catalogue.json");
        if (!File.Exists(catalogue)) throw new FileNotFoundException("no catalogue.json in " + content, catalogue);
        var origin = publicUrl is null ? null : ReferenceServer.NormalisePublicUrl(publicUrl);
        var writer = new Writer(Path.GetFullPath(dir));

        var source = File.ReadAllBytes(catalogue);
        // Read and written again even with no public address: a broken catalogue is better found here than by every user.
        var body = CatalogueAnswers.Rewrite(source, origin ?? "");
        writer.Write("gamesdata.php", body);
        writer.Write("gamesdata.php.gz", CatalogueAnswers.Compress(body, s => new GZipStream(s, CompressionLevel.SmallestSize)));
        writer.Write("gamesdata.php.br", CatalogueAnswers.Compress(body, s => new BrotliStream(s, CompressionLevel.SmallestSize)));
        if (catalogueOnly) return writer.Summary(0);

        writer.Write("probe", Pages.Probe);
        foreach (var (name, html) in new[] { ("store", Pages.Store), ("more-apps", Pages.MoreApps), ("privacy", Pages.Privacy), ("about", Pages.About) })
            writer.Write(name + "/index.html", html);
        writer.Write("privacypolicy.html", Pages.Privacy);
        writer.Write("aboutus.html", Pages.About);

        int games = 0;
        var pages = new GamePages(content);
        var gamesDir = Path.Combine(content, "games");
        if (Directory.Exists(gamesDir))
            foreach (var game in Directory.EnumerateDirectories(gamesDir).Order(StringComparer.Ordinal))
            {
                var slug = Path.GetFileName(game);
                // A folder page: /games/SLUG is answered by SLUG/index.html on any static server.
                try
                {
                    if (pages.Build(slug) is { } page) writer.Write($"games/{slug}/index.html", page);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException)
                {
                    say($"game {slug} could not be built, left out: {ex.Message}");
                    continue;
                }
                writer.CopyTree(game, $"games/{slug}", skip: "game.json");
                games++;
            }

        // The packaged game's icons sit under its page's address (packaged/PAGE.html/icon-256.png), so
        // that address is a folder here, holding the page as its index.
        var packaged = Path.Combine(content, "packaged");
        if (Directory.Exists(packaged))
            foreach (var file in Directory.EnumerateFiles(packaged))
            {
                var name = Path.GetFileName(file);
                writer.Copy(file, name.EndsWith(".html", StringComparison.Ordinal) && Directory.Exists(Path.Combine(packaged, "icons", name[..^5]))
                    ? $"packaged/{name}/index.html" : $"packaged/{name}");
            }
        var packagedIcons = Path.Combine(packaged, "icons");
        if (Directory.Exists(packagedIcons))
            foreach (var icons in Directory.EnumerateDirectories(packagedIcons))
                writer.CopyTree(icons, $"packaged/{Path.GetFileName(icons)}.html");

        var ads = Path.Combine(content, "ads");
        if (Directory.Exists(ads))
            foreach (var png in Directory.EnumerateFiles(ads, "*.png"))
                writer.Copy(png, "ads/creatives/" + Path.GetFileName(png));
        return writer.Summary(games);
    }

    private sealed class Writer(string root)
    {
        private int _files;
        private long _bytes;

        public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

        public void Write(string relative, byte[] bytes)
        {
            var path = Target(relative);
            // Written beside and moved into place, so a web server already serving the folder never sends half a file.
            var temp = path + ".tmp-export";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            _files++;
            _bytes += bytes.Length;
        }

        public void Copy(string source, string relative)
        {
            var path = Target(relative);
            File.Copy(source, path + ".tmp-export", overwrite: true);
            File.Move(path + ".tmp-export", path, overwrite: true);
            _files++;
            _bytes += new FileInfo(path).Length;
        }

        public void CopyTree(string sourceDir, string relative, string? skip = null)
        {
            foreach (var file in Directory.EnumerateFiles(sourceDir, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(sourceDir, file);
                if (rel == skip) continue;
                Copy(file, relative + "/" + rel.Replace(Path.DirectorySeparatorChar, '/'));
            }
        }

        private string Target(string relative)
        {
            var path = Path.GetFullPath(Path.Combine(root, relative));
            if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException("refusing to write outside the export folder: " + relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return path;
        }

        public Summary Summary(int games) => new(_files, games, _bytes);
    }
}
