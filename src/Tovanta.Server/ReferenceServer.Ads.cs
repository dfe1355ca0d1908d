using System.Text.Json;

namespace Tovanta.Server;

// House ads: the demo creatives, taken in turn, and the fills a test can ask for.
public sealed partial class ReferenceServer
{
    private sealed record Creative(string Id, string Kind, string Image, string Click);

    private List<Creative> LoadCreatives(string kind)
    {
        var path = Path.Combine(_contentDir, "ads", "creatives.json");
        try
        {
            var all = JsonSerializer.Deserialize<List<Creative>>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
            return all?.Where(c => c.Kind == kind).ToList() ?? [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Say($"ad creatives unreadable at {path}: {ex.Message}");
            return [];
        }
    }

    private async Task<IResult> ServeAd(HttpContext ctx, string kind, string? unit, string? fill)
    {
        if (kind is not ("banner" or "interstitial"))
            return Results.NotFound();

        var mode = fill?.ToLowerInvariant() switch
        {
            "none" => AdFill.None,
            "slow" => AdFill.Slow,
            "error" => AdFill.Error,
            "normal" => AdFill.Normal,
            _ => _adFill,
        };
        switch (mode)
        {
            case AdFill.None:
                return Results.NoContent();
            case AdFill.Error:
                return Results.Text("ad server error: no creative could be chosen\n", "text/plain", statusCode: 500);
            case AdFill.Slow:
                await Task.Delay(SlowAdDelay, ctx.RequestAborted).ConfigureAwait(false);
                break;
        }

        var creatives = LoadCreatives(kind);
        if (creatives.Count == 0)
            return Results.NoContent();
        Creative pick;
        lock (_adTurns)
        {
            var turn = _adTurns.GetValueOrDefault(kind);
            pick = creatives[turn % creatives.Count];
            _adTurns[kind] = turn + 1;
        }
        var origin = PublicBase(ctx.Request);
        var click = CatalogueAnswers.IsAbsoluteHttp(pick.Click) ? pick.Click : origin + pick.Click;
        return Results.Json(new Dictionary<string, string>
        {
            ["id"] = pick.Id,
            ["image"] = $"{origin}/ads/creatives/{pick.Image}.png",
            ["click"] = click,
        });
    }
}
