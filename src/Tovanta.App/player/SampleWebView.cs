using System.Collections;
using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Player;

/// <summary>Device orientations as a phone reports them; only Portrait selects a portrait screen here.</summary>
public enum DeviceOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    FaceUp = 5,
    FaceDown = 6,
}

/// <summary>
/// A game screen of its own: it opens one address in its own web view and leaves the home screen,
/// its header and the state record's flags alone.
/// </summary>
public sealed class SampleWebView : AppBehaviour
{
    private static SampleWebView? instance;

    public string Url = "";
    public Text? status;
    /// <summary>Shows the address "Open here" will open.</summary>
    public Text? urlLabel;
    public EmbeddedWebView? webViewObject;
    public DeviceOrientation orientation = DeviceOrientation.Portrait;
    /// <summary>An interstitial handle kept for the scene; nothing here shows or loads it.</summary>
    public IInterstitialAd? interstitial;

    public static SampleWebView? GetInstance() => instance;

    public static void ResetStatics() => instance = null;

    protected override void Awake() => instance = this;

    /// <summary>Hands this screen's address to the normal launch path: the ad manager opens it after its interstitial.</summary>
    public void Game()
    {
        var db = DB.Instance;
        if (db is null) return;
        db.URL = Url;
        Advertiser.instance?.ShowInterstitial();
    }

    /// <summary>The address the state record holds (the last game chosen), else this screen's own.</summary>
    public string NextUrl => DB.Instance?.URL is { Length: > 0 } chosen ? chosen : Url;

    protected override void Update()
    {
        if (urlLabel is not null && !string.Equals(urlLabel.Content, NextUrl, StringComparison.Ordinal)) urlLabel.Content = NextUrl;
    }

    /// <summary>Opens the address the state record holds, in this screen's own web view.</summary>
    public void loadGame()
    {
        Url = NextUrl;
        E.Screen.Orientation = orientation == DeviceOrientation.Portrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        StartRoutine(Start0());
    }

    private IEnumerator Start0()
    {
        var web = EmbeddedWebView.Create(E.Scene, Services);
        webViewObject = web;
        GamePage.Init(web, ShowStatus);
        // Without a central controller there is no header strip to keep free.
        var top = (int)(GameData.GetInstance()?.marginYPos ?? 0);
        web.SetMargins(0, top, 0, 0, false);
        web.SetVisibility(true);
        // Owned by the web view, as the launchers' load is: hiding this screen must not stop a copy.
        web.StartRoutine(GamePage.Load(E, web, Url, Fail));
        yield break;
    }

    private void Fail(string message)
    {
        Log.Info(message);
        ShowStatus(message);
    }

    private void ShowStatus(string message)
    {
        Log.Info("Game page says: " + message);
        GamePage.ShowStatus(status, message);
    }
}
