using System.Collections;
using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Net;
using Tovanta.Engine.UI;

namespace Tovanta.App.Player;

/// <summary>
/// The launcher on a game button: it holds the button's game, records it when tapped and hands over
/// to the ad manager, which later runs <see cref="Start0"/> to open the game full-screen.
/// </summary>
public abstract class GameLauncher : AppBehaviour
{
    public string _gameURL = "";
    public string _orientation = "";
    public string _gameID = "";
    public Text? status;
    public EmbeddedWebView? webViewObject;

    private static readonly string[] PackagedExtensions = { ".jpg", ".js", ".html" };

    /// <summary>Whether this kind of launcher marks the home screen as left and hides the overlay when its game opens.</summary>
    protected virtual bool ManagesHomeState => true;

    /// <summary>The open operation bound to the game button's click.</summary>
    public virtual void OnOpenGameURL()
    {
        bool online = Advertiser.instance?.CheckForInternet() ?? false;
        if (!online)
        {
            ShowDialog("Prefabs/InternetAlert");
            return;
        }
        var gd = GameData.GetInstance();
        gd?.raycastImg?.SetActive(true);
        var db = DB.Instance!;
        db.HomeScreenGame = true;
        db.URL = _gameURL;
        db.Orientation = _orientation;
        db.GameID = _gameID;
        db.gameOpened = true;
        db.SaveData();
        Services.Analytics.LogEvent(db.GameID ?? "");
        Advertiser.instance?.ShowInterstitial();
    }

    /// <summary>Opens whatever game the state record holds, with no probe, ad or event.</summary>
    public void LoadGame() => StartRoutine(Start0());

    /// <summary>Turns the screen, creates the web view under the header strip and loads the game.</summary>
    public IEnumerator Start0()
    {
        var db = DB.Instance!;
        var gd = GameData.GetInstance()!;
        if (ManagesHomeState)
        {
            db.MainPanel = false;
            db.SaveData();
        }
        var scaler = gd.canvas?.GetComponent<CanvasScaler>();
        if (string.Equals(db.Orientation, "Portrait", StringComparison.Ordinal))
        {
            if (scaler is not null) scaler.matchWidthOrHeight = 0;
            E.Screen.orientation = ScreenOrientation.Portrait;
        }
        else
        {
            if (scaler is not null) scaler.matchWidthOrHeight = 0.5f;
            E.Screen.orientation = ScreenOrientation.LandscapeLeft;
        }

        var web = EmbeddedWebView.Create(E.Scene, Services);
        webViewObject = web;
        web.Init(new WebViewCallbacks
        {
            Message = ShowStatus,
            Error = ShowStatus,
            Loaded = _ => web.EvaluateJS(EmbeddedWebView.UserAgentScript),
        }, new WebViewOptions(Transparent: false, Zoom: true, UserAgent: "", ForceDarkMode: 0, AlternativeEngine: true, ContentMode: 0));
        web.SetMargins(0, (int)gd.marginYPos, 0, 0, false);
        gd.MainPanelMenu?.SetActive(false);
        gd.MainPanelRateUs?.SetActive(false);
        gd.MainPanelClose?.SetActive(true);
        web.SetVisibility(true);
        if (ManagesHomeState) gd.raycastImg?.SetActive(false);
        gd.GamesList?.SetActive(false);

        var url = db.URL ?? "";
        if (url.StartsWith("http", StringComparison.Ordinal))
        {
            web.LoadURL(url.Replace(" ", "%20"));
            yield break;
        }

        // The copy belongs to the web view, not to this launcher: the launcher's button was just hidden
        // with the games list, and a routine of a hidden object would stop at its first wait.
        web.StartRoutine(CopyPackagedGame(web, url));
    }

    /// <summary>Copies a packaged game's picture, script and page into the data folder, then opens the page.</summary>
    private IEnumerator CopyPackagedGame(EmbeddedWebView web, string url)
    {
        foreach (var ext in PackagedExtensions)
        {
            var rel = url.Replace(".html", ext);
            if (!IsSafeRelativePath(rel))
            {
                Fail("This game's address is not a packaged game: " + rel);
                yield break;
            }
            var src = E.PackagedAssetsPath + "/" + rel;
            var dst = E.PersistentDataPath + "/" + rel;
            byte[]? bytes = null;
            if (src.Contains("://", StringComparison.Ordinal))
            {
                var req = E.Http.Get(src);
                yield return req;
                if (req.isNetworkError) { Fail("A file of this game could not be fetched: " + rel); yield break; }
                bytes = req.bytes;
            }
            else
            {
                try { bytes = File.ReadAllBytes(src); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Fail("A file of this game is missing: " + rel);
                    yield break;
                }
            }
            try
            {
                var dir = Path.GetDirectoryName(dst);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(dst, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail("A file of this game could not be copied: " + rel);
                yield break;
            }
            if (ext == ".html")
            {
                web.LoadURL("file://" + dst.Replace(" ", "%20"));
                yield break;
            }
        }
    }

    /// <summary>A packaged path must stay inside the packaged and data folders.</summary>
    public static bool IsSafeRelativePath(string rel)
    {
        if (rel.Length == 0 || rel[0] == '/' || rel[0] == '\\' || Path.IsPathRooted(rel)) return false;
        foreach (var seg in rel.Split('/', '\\'))
            if (seg == "..") return false;
        return true;
    }

    private void Fail(string message)
    {
        Log.Info(message);
        ShowStatus(message);
    }

    private void ShowStatus(string message)
    {
        Log.Info("Game page says: " + message);
        if (status is null) return;
        status.text = message;
        status.gameObject.GetComponent<TextAnimation>()?.Play();
    }
}
