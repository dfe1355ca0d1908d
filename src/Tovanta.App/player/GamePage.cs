using System.Collections;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Player;

/// <summary>
/// The steps every game screen shares: wiring a new web view to a status text, and loading a game's
/// address, either a web address or a packaged game copied into the data folder first.
/// </summary>
public static class GamePage
{
    public static readonly WebViewOptions Options =
        new(Transparent: false, Zoom: true, UserAgent: "", ForceDarkMode: 0, AlternativeEngine: true, ContentMode: 0);

    private static readonly string[] PackagedExtensions = { ".jpg", ".js", ".html" };

    /// <summary>Whether an address is a game shipped with the app, which opens from the data folder rather than the network.</summary>
    public static bool IsPackaged(string? url) => !string.IsNullOrEmpty(url) && !url.StartsWith("http", StringComparison.Ordinal);

    /// <summary>A packaged path must stay inside the packaged and data folders: not absolute, no "..".</summary>
    public static bool IsSafeRelativePath(string rel)
    {
        if (rel.Length == 0 || rel[0] == '/' || rel[0] == '\\' || Path.IsPathRooted(rel)) return false;
        if (rel.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || rel.Any(char.IsControl)) return false;
        foreach (var seg in rel.Split('/', '\\'))
            if (seg == "..") return false;
        return true;
    }

    /// <summary>
    /// Page messages and load errors go to <paramref name="show"/>; every load posts the user agent
    /// back. A page that closes itself calls <paramref name="closed"/>, which takes the user back to
    /// where the game was opened from; without one its web view is simply removed.
    /// </summary>
    /// <remarks>
    /// A failed load, an HTTP error, a page that never loads and a renderer that died also raise the
    /// failure card over the game area, so the player always has a way on.
    /// </remarks>
    public static void Init(EmbeddedWebView web, Action<string> show, Action? closed = null)
    {
        var card = GameFailureCard.Attach(web);
        web.Init(new WebViewCallbacks
        {
            Message = text => { card.OnHeard(); show(text); },
            Error = text => { show(text); card.OnError(text); },
            HttpError = status => { show("HTTP error " + status); card.OnHttpError(status); },
            Answered = _ => card.OnAnswered(),
            Loaded = _ => { card.OnLoaded(); web.EvaluateJS(EmbeddedWebView.UserAgentScript); },
            Crashed = reason => { show(reason); card.OnCrashed(reason); },
            Closed = _ =>
            {
                // A later game has its own view: only the one that closed itself is ended.
                if (web.Owner is not { } o || o.IsDestroyed) return;
                if (closed is not null) closed();
                else web.Engine?.Scene.Destroy(o);
            },
        }, Options);
        web.View?.SetMuted(web.Services.Sound?.Muted ?? false);
    }

    /// <summary>Shows a text in a status label and plays its animation, when the label is wired.</summary>
    public static void ShowStatus(Text? status, string message)
    {
        if (status is null) return;
        status.Content = message;
        status.Owner.GetComponent<TextAnimation>()?.Play();
    }

    /// <summary>
    /// Loads <paramref name="url"/>: a web address at once, a packaged game after its picture, script
    /// and page are copied from the packaged assets into the data folder. <paramref name="fail"/>
    /// hears why a packaged game could not be opened; nothing is loaded then.
    /// </summary>
    public static IEnumerator Load(EngineHost e, EmbeddedWebView web, string url, Action<string> fail)
    {
        if (url.StartsWith("http", StringComparison.Ordinal))
        {
            web.LoadURL(url.Replace(" ", "%20"));
            yield break;
        }

        foreach (var ext in PackagedExtensions)
        {
            var rel = url.Replace(".html", ext);
            if (!IsSafeRelativePath(rel))
            {
                fail("This game's address is not a packaged game: " + rel);
                yield break;
            }
            var src = e.PackagedAssetsPath + "/" + rel;
            var dst = e.PersistentDataPath + "/" + rel;
            byte[]? bytes;
            if (src.Contains("://", StringComparison.Ordinal))
            {
                var req = e.Http.Get(src);
                yield return req;
                // An error page is not the game's file: it is refused like a failed request.
                if (req.IsNetworkError || req.ResponseCode is < 200 or > 299) { fail("A file of this game could not be fetched: " + rel); yield break; }
                bytes = req.Bytes;
            }
            else
            {
                try { bytes = File.ReadAllBytes(src); }
                catch (Exception x) when (x is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    fail("A file of this game is missing: " + rel);
                    yield break;
                }
            }
            try
            {
                var dir = Path.GetDirectoryName(dst);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(dst, bytes ?? Array.Empty<byte>());
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                fail("A file of this game could not be copied: " + rel);
                yield break;
            }
            if (ext == ".html")
            {
                web.LoadURL("file://" + dst.Replace(" ", "%20"));
                yield break;
            }
        }
    }
}
