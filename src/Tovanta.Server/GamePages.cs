using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tovanta.Server;

/// <summary>
/// Builds a demo game's page from its game.json and the shared scripts in content/engine: one copy of
/// each script in the content, and still a page that needs no request beyond itself.
/// </summary>
internal sealed class GamePages
{
    private readonly string _contentDir;
    private readonly ConcurrentDictionary<string, (DateTime Stamp, string Html)> _built = new(StringComparer.Ordinal);

    public GamePages(string contentDir) { _contentDir = contentDir; }

    /// <summary>The page of a game folder that has a game.json and no index.html of its own; null otherwise.</summary>
    public string? Build(string slug)
    {
        var dir = Path.Combine(_contentDir, "games", slug);
        var def = Path.Combine(dir, "game.json");
        if (File.Exists(Path.Combine(dir, "index.html")) || !File.Exists(def)) return null;
        var stamp = File.GetLastWriteTimeUtc(def);
        if (_built.TryGetValue(slug, out var hit) && hit.Stamp == stamp) return hit.Html;

        var game = JsonNode.Parse(File.ReadAllText(def))!.AsObject();
        var mech = (string?)game["mech"] ?? throw new InvalidDataException(def + " names no mechanic");
        if (mech.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || mech.Contains("..")) throw new InvalidDataException(def + ": bad mechanic name");
        var engine = Path.Combine(_contentDir, "engine");
        var html = Page((string?)game["title"] ?? slug, (string?)game["background"] ?? "#000",
            game["config"]?.ToJsonString() ?? "{}",
            File.ReadAllText(Path.Combine(engine, "lib.js")), File.ReadAllText(Path.Combine(engine, mech + ".js")));
        _built[slug] = (stamp, html);
        return html;
    }

    private static string Page(string title, string background, string configJson, string lib, string mech)
    {
        var t = WebUtility.HtmlEncode(title);
        // Re-serialised through the default encoder, which escapes '<', so the config cannot end the script early.
        var json = JsonSerializer.Serialize(JsonNode.Parse(configJson));
        var bg = WebUtility.HtmlEncode(background);
        return $$"""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1, maximum-scale=1, user-scalable=no">
            <title>{{t}}</title>
            <link rel="icon" href="data:,">
            <style>
            html, body { margin: 0; height: 100%; overflow: hidden; background: {{bg}}; touch-action: none; user-select: none; -webkit-user-select: none; }
            canvas { display: block; touch-action: none; }
            </style>
            </head>
            <body>
            <canvas id="c" aria-label="{{t}}"></canvas>
            <script>window.GAME = {{json}};</script>
            <script>
            {{lib}}
            </script>
            <script>
            {{mech}}
            </script>
            </body>
            </html>

            """;
    }
}
