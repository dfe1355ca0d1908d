using System.Net;
using System.Text.Json;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Net;

namespace Tovanta.Platform.Ads;

public sealed class HouseAdsOptions
{
    /// <summary>Origin of the ad server, e.g. "http://127.0.0.1:5000"; creatives come from "/ads/{kind}?unit=..".</summary>
    public string AdServerUrl { get; init; } = "";

    /// <summary>The engine whose main thread, scene, log and URL opener the ads use.</summary>
    public required EngineHost Engine { get; init; }

    /// <summary>How long one request may take before the ad counts as not filled.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// An ad SDK for our own house ads: creatives (a JSON description, then a PNG) come from our ad
/// server. Loading happens on worker threads and interstitial events are raised there too, as a
/// third-party SDK would; showing and drawing happen on the engine's main thread.
/// </summary>
public sealed class HouseAdsSdk : IAdsSdk, IDisposable
{
    private const int MaxDescriptionBytes = 64 * 1024;
    private const int MaxImageBytes = 16 * 1024 * 1024;

    private readonly HttpClient _http;
    private readonly List<HouseBanner> _banners = new();
    private BannerSlot? _bannerSlot;

    public HouseAdsSdk(HouseAdsOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        _http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HouseAdsOptions Options { get; }
    internal EngineHost Engine => Options.Engine;

    public IReadOnlyList<IBannerView> Banners { get { lock (_banners) return _banners.ToArray(); } }

    private readonly List<InterstitialOverlay> _overlays = new();

    /// <summary>True while an interstitial's overlay is up. Main thread.</summary>
    public bool IsShowingFullScreenAd
    {
        get
        {
            _overlays.RemoveAll(o => !o.IsOpen || !o.IsAttached || o.Owner.IsDestroyed);
            return _overlays.Count > 0;
        }
    }

    internal void OnOverlayOpened(InterstitialOverlay overlay) => _overlays.Add(overlay);

    /// <summary>The banner whose creative is on screen (or waiting for a game to close), if any.</summary>
    public IBannerView? DrawnBanner => _bannerSlot is { IsAlive: true } slot ? slot.Shown : null;

    /// <summary>Nothing to set up for house ads; the completion still comes from a worker thread.</summary>
    public void Initialize(Action<string> onComplete) => Task.Run(() =>
    {
        try { onComplete("ready"); }
        catch (Exception e) { Engine.Log.Info("House ads: initialisation callback failed: " + e.Message); }
    });

    public IBannerView CreateBanner(string adUnitId, int width, int height, AdPosition position)
    {
        var b = new HouseBanner(this, adUnitId, width, height, position);
        lock (_banners) _banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);

    /// <summary>Called on the main thread when a banner has its creative: the newest loaded banner is the one drawn.</summary>
    internal void OnBannerLoaded()
    {
        HouseBanner? newest;
        lock (_banners) newest = _banners.LastOrDefault(b => b.IsLoaded);
        if (newest is null) return;
        if (_bannerSlot is null || !_bannerSlot.IsAlive) _bannerSlot = BannerSlot.Create(this);
        _bannerSlot.Show(newest);
    }

    /// <summary>
    /// Fetches one creative and decodes its image, all off the main thread. Fails with a message a
    /// person can read: "No fill", "HTTP 500", or what went wrong with the network or the bytes.
    /// </summary>
    /// <summary>The longest edge a creative keeps once decoded: a full-screen card on a large screen.</summary>
    internal const int MaxCreativeEdge = 2048;

    internal async Task<Creative> FetchCreativeAsync(string kind, string adUnitId, int maxWidth = MaxCreativeEdge, int maxHeight = MaxCreativeEdge)
    {
        if (!Uri.TryCreate(Options.AdServerUrl.TrimEnd('/') + "/ads/" + kind + "?unit=" + Uri.EscapeDataString(adUnitId), UriKind.Absolute, out var url) ||
            url.Scheme is not ("http" or "https"))
            throw new AdLoadException("No ad server is configured");

        byte[] description;
        try
        {
            // The time-out covers the body too, not only the headers: a server that stalls mid-answer is no fill.
            using var cts = new CancellationTokenSource(Options.Timeout);
            using var resp = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (resp.StatusCode == HttpStatusCode.NoContent) throw new AdLoadException("No fill");
            if (!resp.IsSuccessStatusCode) throw new AdLoadException("HTTP " + (int)resp.StatusCode);
            description = await ReadCapped(resp, MaxDescriptionBytes, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new AdLoadException($"No fill: the ad server did not answer within {Options.Timeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e)
        {
            throw new AdLoadException(e.Message);
        }

        string id, image, click;
        try
        {
            using var doc = JsonDocument.Parse(description);
            var root = doc.RootElement;
            id = Str(root, "id");
            image = Str(root, "image");
            click = Str(root, "click");
        }
        catch (JsonException e)
        {
            throw new AdLoadException("The ad server's answer is not a creative: " + e.Message);
        }
        if (!IsWebAddress(image)) throw new AdLoadException("The creative's image address is not a web address: " + image);

        byte[] bytes;
        try
        {
            using var cts = new CancellationTokenSource(Options.Timeout);
            using var resp = await _http.GetAsync(image, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new AdLoadException("HTTP " + (int)resp.StatusCode + " for the creative image");
            bytes = await ReadCapped(resp, MaxImageBytes, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new AdLoadException($"No fill: the creative image did not arrive within {Options.Timeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e)
        {
            throw new AdLoadException(e.Message);
        }

        // Decoded no larger than a creative can be drawn, however large the file claims to be: the
        // decoder shrinks a large image as it reads it, so only the drawn size is kept.
        var full = ImageDecoder.Probe(bytes);
        int fullWidth = full?.Width ?? 0, fullHeight = full?.Height ?? 0;
        var decoded = DecodeWithin(bytes, fullWidth, fullHeight, Math.Min(maxWidth, MaxCreativeEdge), Math.Min(maxHeight, MaxCreativeEdge))
            ?? throw new AdLoadException("The creative image could not be decoded (" + bytes.Length + " bytes)");
        return new Creative(id, click, decoded, bytes, fullWidth > 0 ? fullWidth : decoded.Width, fullHeight > 0 ? fullHeight : decoded.Height);
    }

    /// <summary>
    /// A creative's picture a little over the size that fits the bound (so the decoder's rounding
    /// never leaves it short of the card it is made for), keeping its shape.
    /// </summary>
    internal static DecodedImage? DecodeWithin(byte[] bytes, int fullWidth, int fullHeight, int maxWidth, int maxHeight)
    {
        if (fullWidth <= 0 || fullHeight <= 0) return ImageDecoder.TryDecode(bytes, MaxCreativeEdge);
        var (w, h) = ImageDecoder.Fit(fullWidth, fullHeight, maxWidth, maxHeight);
        return ImageDecoder.TryDecode(bytes, Math.Max(w, h) + 2);
    }

    private static string Str(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("expected an object");
        return root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
    }

    private static async Task<byte[]> ReadCapped(HttpResponseMessage resp, int limit, CancellationToken token)
    {
        try
        {
            return await CappedBody.ReadAsync(resp, limit, token).ConfigureAwait(false);
        }
        catch (BodyTooLargeException e)
        {
            throw new AdLoadException(e.Declared is long n ? $"The ad server's answer is too large ({n} bytes)" : $"The ad server's answer is too large (over {limit} bytes)");
        }
    }

    /// <summary>Only web pages leave the app from an ad; other schemes (file:, javascript:, intents) are refused.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Opens a creative's click address when it is a web page; says so in the log when it is not.</summary>
    internal bool OpenClick(string kind, string click)
    {
        if (!IsWebAddress(click))
        {
            Engine.Log.Info($"House ads: {kind} click address is not a web page, not opened: {click}");
            return false;
        }
        Engine.OpenURL(click);
        return true;
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>A loaded creative: its picture decoded for the window it loaded in, and the file it came from, should the window grow.</summary>
internal sealed record Creative(string Id, string Click, DecodedImage Image, byte[] Bytes, int FullWidth, int FullHeight)
{
    /// <summary>The creative's size on a card of this many window pixels, from the file's own shape.</summary>
    public (int Width, int Height) SizeFor(global::System.Numerics.Vector2 cardPixels) =>
        ImageDecoder.Fit(FullWidth, FullHeight, (int)MathF.Ceiling(cardPixels.X), (int)MathF.Ceiling(cardPixels.Y));

    /// <summary>A picture at exactly that size, from a decoded one at least as large; the decoded one as it is otherwise.</summary>
    public static DecodedImage Sized(DecodedImage decoded, (int Width, int Height) size) =>
        ImageDecoder.ShrinkTo(decoded, size.Width, size.Height);
}

internal sealed class AdLoadException : Exception
{
    public AdLoadException(string message) : base(message) { }
}
