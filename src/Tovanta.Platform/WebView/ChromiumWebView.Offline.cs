using System.Net;
using PuppeteerSharp;
using Tovanta.Platform.WebView.Offline;

namespace Tovanta.Platform.WebView;

// A game's offline copy: while it plays online the page's responses are kept as the browser hands
// them over; played offline, every request of the page is answered from the copy or failed as a
// lost connection would fail it, so nothing reaches the network. Both work through the DevTools
// protocol on the page itself, so the browser's confinement is the same as for any page.
public sealed partial class ChromiumWebView
{
    // What is kept: what a game is made of, not its traffic (beacons, sockets, event streams).
    private static readonly HashSet<ResourceType> KeptTypes =
    [
        ResourceType.Document, ResourceType.StyleSheet, ResourceType.Image, ResourceType.Img, ResourceType.ImageSet,
        ResourceType.Media, ResourceType.Font, ResourceType.Script, ResourceType.TextTrack, ResourceType.Xhr,
        ResourceType.Fetch, ResourceType.Manifest, ResourceType.Other,
    ];

    // The headers a kept response is served with: its type, and what the page's security and
    // cross-origin checks read. Cookies stay in the profile, lengths and encodings are the copy's own.
    private static readonly HashSet<string> KeptHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "content-type", "content-language", "content-security-policy", "x-content-type-options", "timing-allow-origin",
        "access-control-allow-origin", "access-control-allow-credentials", "access-control-expose-headers",
        "cross-origin-resource-policy", "cross-origin-embedder-policy", "cross-origin-opener-policy", "last-modified", "etag",
    };

    // Loop state: the game the next pages belong to and whether they play offline.
    private string? _offlineGame;
    private bool _offlineWanted;
    // Read from the protocol's threads.
    private volatile OfflineKeeping? _keeping;
    private volatile OfflineServing? _serving;
    private volatile bool _networkCut;

    public void UseOfflineCopy(string gameId, bool offline)
    {
        if (_options.Offline is null || string.IsNullOrEmpty(gameId)) return;
        Enqueue(_ =>
        {
            _offlineGame = gameId;
            _offlineWanted = offline;
            return Task.CompletedTask;
        });
    }

    /// <summary>Before the page at <paramref name="url"/> loads: keeping begins for it, or the network is cut and the copy serves it.</summary>
    private async Task PrepareOfflineAsync(IPage page, string url)
    {
        EndKeeping();
        _serving = null;
        if (_options.Offline is not { } store || _offlineGame is not { } game || !url.StartsWith("http", StringComparison.OrdinalIgnoreCase))
        {
            await CutNetworkAsync(page, false).ConfigureAwait(false);
            return;
        }
        if (_offlineWanted)
        {
            _serving = await store.ServeAsync(game, url).ConfigureAwait(false);
            // A copy gone meanwhile still leaves the network cut: the player asked to play offline.
            _log.Info(_serving is null
                ? $"Web view: {game} has no complete offline copy any more; its page finds no network"
                : $"Web view: {game} plays offline from its kept copy; the network is cut for its page");
            await CutNetworkAsync(page, true).ConfigureAwait(false);
            return;
        }
        await CutNetworkAsync(page, false).ConfigureAwait(false);
        _keeping = await store.KeepAsync(game, url).ConfigureAwait(false);
    }

    /// <summary>A new page (the browser was replaced) is cut off as the one before it was.</summary>
    private Task SetUpOfflineAsync(IPage page) => _networkCut ? page.SetRequestInterceptionAsync(true) : Task.CompletedTask;

    private async Task CutNetworkAsync(IPage page, bool cut)
    {
        if (cut == _networkCut) return;
        _networkCut = cut;
        var intercept = page.SetRequestInterceptionAsync(cut);
        if (cut) await Task.WhenAll(intercept, page.SetBypassServiceWorkerAsync(true)).ConfigureAwait(false);
        else await intercept.ConfigureAwait(false);
    }

    private void EndKeeping()
    {
        if (Interlocked.Exchange(ref _keeping, null) is { } k) _ = Task.Run(k.Dispose);
    }

    private void OnOfflineRequest(IRequest request)
    {
        if (!_networkCut) return;
        var serving = _serving;
        _ = Task.Run(async () =>
        {
            try
            {
                if (!request.Url.StartsWith("http", StringComparison.OrdinalIgnoreCase))
                {
                    await request.ContinueAsync().ConfigureAwait(false);
                    return;
                }
                if (request.Method == HttpMethod.Get && serving?.Find(request.Url) is { } hit)
                {
                    await request.RespondAsync(new ResponseData
                    {
                        Status = HttpStatusCode.OK,
                        BodyData = hit.Body,
                        Headers = hit.Headers.ToDictionary(h => h.Key, h => (object)h.Value),
                    }).ConfigureAwait(false);
                    return;
                }
                await request.AbortAsync(RequestAbortErrorCode.InternetDisconnected).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.Info("Web view: an offline request could not be answered: " + Describe(e));
            }
        });
    }

    private void OnOfflineResponse(IResponse response)
    {
        if (_keeping is not { } keeping) return;
        var request = response.Request;
        string url = response.Url;
        if (request is null || request.Method != HttpMethod.Get || !url.StartsWith("http", StringComparison.OrdinalIgnoreCase)) return;
        if (!KeptTypes.Contains(request.ResourceType)) return;
        int status = (int)response.Status;
        if (status >= 500) keeping.Failed($"HTTP {status} at {url}");
        if (status != 200 || IsNoStore(response.Headers)) return;
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in response.Headers)
            if (KeptHeaders.Contains(name)) headers[name.ToLowerInvariant()] = value;
        _ = keeping.KeepAsync(url, async () =>
        {
            var body = await response.BufferAsync().ConfigureAwait(false);
            // Off the protocol's thread before the file is written: its traffic must not wait on the disk.
            await Task.Yield();
            return body;
        }, headers);
    }

    private void OnOfflineRequestFailed(IRequest request)
    {
        if (_keeping is not { } keeping || request.FailureText is null or "net::ERR_ABORTED") return;
        keeping.Failed($"{request.FailureText} at {request.Url}");
    }

    /// <summary>Whether a response forbids being stored: a no-store directive in its Cache-Control.</summary>
    internal static bool IsNoStore(IDictionary<string, string> headers)
    {
        foreach (var (name, value) in headers)
        {
            if (!name.Equals("cache-control", StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var part in value.Split([',', '\n']))
            {
                var directive = part.Trim();
                int eq = directive.IndexOf('=');
                if ((eq < 0 ? directive : directive[..eq]).Trim().Equals("no-store", StringComparison.OrdinalIgnoreCase)) return true;
            }
        }
        return false;
    }
}
