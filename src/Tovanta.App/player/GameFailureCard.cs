using System.Collections;
using System.Numerics;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Categories;
using Tovanta.App.Favourites;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Player;

/// <summary>
/// Covers the game area when the game's page did not come: it failed, answered with an HTTP error,
/// had not come at all after <see cref="LoadTimeout"/>, or its renderer died. It names the game, says
/// what went wrong in words, and offers Retry, Open in browser and Close.
/// </summary>
public sealed class GameFailureCard : AppBehaviour
{
    public const double LoadTimeout = 15;

    private SceneObject _card = null!;
    private Text _title = null!, _message = null!, _detail = null!, _retryLabel = null!;
    private SceneObject _browser = null!;
    private Routine? _timer;
    // The page has come since the load began: its server sent it, it drew, it spoke or it loaded.
    private bool _came;
    private int _framesAtWatch;

    public EmbeddedWebView? Web { get; set; }

    public bool Shown => _card.ActiveSelf;
    public string Message => _message.Content;
    public string Title => _title.Content;

    /// <summary>Puts a card, hidden, on a web view's object, above its page.</summary>
    public static GameFailureCard Attach(EmbeddedWebView web)
    {
        var card = new GameFailureCard { Services = web.Services, Web = web };
        web.Owner.AddComponent(card);
        card.Build(web.Owner);
        return card;
    }

    private void Build(SceneObject owner)
    {
        _card = new SceneObject("FailureCard", owner);
        _card.Transform.Place(Vector2.Zero, Vector2.Zero, Vector2.One);
        _card.AddComponent(new Image { Color = Theme.Background, RaycastTarget = true });
        var box = new SceneObject("Card", _card);
        box.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 300));
        box.AddComponent(new Image { Color = Theme.Surface, CornerRadius = 20, ShadowColor = Theme.Shadow, ShadowOffset = new Vector2(0, 6) });
        _title = Label(box, "Title", 26, 24, 26, 28, 22, true, Theme.TextPrimary);
        _message = Label(box, "Message", 26, 66, 26, 60, 19, false, Theme.TextPrimary);
        _message.Wrap = true;
        _detail = Label(box, "Detail", 26, 150, 26, 34, 13, false, Theme.TextSecondary);
        _detail.Ellipsis = true;
        var row = new SceneObject("Buttons", box);
        row.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(412, 48));
        var retry = SmallButton(row, "Retry", new Vector2(0, 0), 120, Theme.Accent, Retry);
        _retryLabel = retry.GetComponentInChildren<Text>()!;
        // The keyboard lands on Retry when the card comes up.
        retry.AddComponent(new FocusStart { Auto = true });
        _browser = SmallButton(row, "Open in browser", new Vector2(132, 0), 160, Theme.SurfaceRaised, OpenInBrowser);
        SmallButton(row, "Close", new Vector2(304, 0), 108, Theme.SurfaceRaised, Close);
        _card.SetActive(false);
    }

    private static Text Label(SceneObject parent, string name, float x, float y, float right, float h, float size, bool bold, Color c)
    {
        var o = new SceneObject(name, parent);
        o.Transform.AnchorMin = Vector2.Zero; o.Transform.AnchorMax = new Vector2(1, 0); o.Transform.Pivot = Vector2.Zero;
        o.Transform.SizeDelta = new Vector2(-(x + right), h); o.Transform.AnchoredPosition = new Vector2(x, y);
        return o.AddComponent(new Text { FontSize = size, Bold = bold, Color = c, Alignment = TextAlign.TopLeft, LineSpacing = 1.3f });
    }

    private static SceneObject SmallButton(SceneObject parent, string label, Vector2 pos, float width, Color bg, Action act)
    {
        var o = new SceneObject(label.Replace(" ", ""), parent);
        o.Transform.Place(Vector2.Zero, pos, new Vector2(width, 48));
        var img = o.AddComponent(new Image { Color = bg, CornerRadius = 24 });
        var b = o.AddComponent(new Button { TargetGraphic = img });
        b.OnClick.AddListener(act);
        var t = new SceneObject("Label", o);
        t.Transform.Stretch();
        t.AddComponent(new Text { Content = label, FontSize = 16, Bold = true, Color = Color.White, Alignment = TextAlign.Center });
        return o;
    }

    /// <summary>A load has begun: the card goes, and the page has <see cref="LoadTimeout"/> seconds to arrive.</summary>
    public void Watch()
    {
        _came = false;
        _framesAtWatch = Web?.FramesShown ?? 0;
        Hide();
        _timer?.Stop();
        _timer = StartRoutine(TimeOut());
    }

    // The time-out is about the page's coming at all. Its load event can be much later than the
    // page itself, behind a slow picture, a busy machine, or a page that floods the browser with
    // history entries: a page whose server answered, or that is on the screen, is there.
    private IEnumerator TimeOut()
    {
        yield return new WaitForSeconds((float)LoadTimeout);
        if (!_came && !Drawn && !Shown) Show("The game's server did not answer.", $"Nothing had loaded after {LoadTimeout:0} seconds.", "Retry");
    }

    private bool Drawn => Web is { } w && ((w.View is { ShowsItself: true, Painted: true }) || w.FramesShown != _framesAtWatch);

    public void OnAnswered() => Came();

    /// <summary>The page posted a message: it runs.</summary>
    public void OnHeard() => Came();

    public void OnLoaded() => Came();

    private void Came()
    {
        _came = true;
        _timer?.Stop();
    }

    public void OnError(string text) => Show(Describe(text), text, "Retry");

    public void OnHttpError(string status) => Show(DescribeStatus(status), "HTTP " + status, "Retry");

    public void OnCrashed(string reason) =>
        Show(reason.Contains("memory", StringComparison.OrdinalIgnoreCase) ? "The game ran out of memory and was stopped." : "The game stopped unexpectedly.",
            reason, "Reload");

    private void Show(string message, string detail, string action)
    {
        _timer?.Stop();
        var db = DB.Instance;
        var game = Services.Library?.Find(db?.GameID);
        _title.Content = game is not null && string.Equals(game.GameURL, db?.URL, StringComparison.Ordinal) ? game.title : "This game";
        _message.Content = message;
        _detail.Content = detail;
        _retryLabel.Content = action;
        var url = Web?.View?.CurrentUrl;
        _browser.SetActive(url is not null && (url.StartsWith("http://", StringComparison.Ordinal) || url.StartsWith("https://", StringComparison.Ordinal)));
        _card.SetActive(true);
        Log.Info($"Game failed to load: {message} ({detail})");
        E.RequestRedraw();
    }

    private void Hide()
    {
        if (!_card.ActiveSelf) return;
        _card.SetActive(false);
        E.RequestRedraw();
    }

    protected override void Update()
    {
        // The card takes the page's place: the same rectangle, in front of its last frame.
        if (Web is null || !Shown) return;
        var r = Web.ViewRect;
        _card.Transform.Place(Vector2.Zero, r.Position, r.Size);
    }

    public void Retry()
    {
        if (Web?.View?.CurrentUrl is not { } url) { Hide(); return; }
        Web.LoadURL(url);
    }

    private void OpenInBrowser()
    {
        if (Web?.View?.CurrentUrl is { } u && u.StartsWith("http", StringComparison.Ordinal)) E.OpenURL(u);
    }

    /// <summary>Closes the game as the close control of the screen it was opened from does.</summary>
    public void Close()
    {
        var gd = GameData.GetInstance();
        var db = DB.Instance;
        if (gd is null || db is null) return;
        if (!db.HomeScreenGame && GameCategory.Numbered(db.category) is not null && db.category < gd.AllGamesPanel.Length
            && gd.AllGamesPanel[db.category].GetComponent<CategoryScreen>() is { } screen && screen.Owner.ActiveInHierarchy)
            screen.OnClose();
        else gd.OnClose();
    }

    /// <summary>A browser's failure text in words a player understands.</summary>
    public static string Describe(string text)
    {
        bool Has(string s) => text.Contains(s, StringComparison.OrdinalIgnoreCase);
        if (Has("ERR_INTERNET_DISCONNECTED") || Has("ERR_NETWORK_CHANGED") || Has("ERR_ADDRESS_UNREACHABLE")) return "There is no connection to the internet.";
        if (Has("ERR_NAME_NOT_RESOLVED") || Has("ERR_NAME_RESOLUTION")) return "The game's server could not be found.";
        if (Has("ERR_CONNECTION") || Has("ERR_TIMED_OUT") || Has("ERR_EMPTY_RESPONSE") || Has("ERR_SOCKET")) return "The game's server did not answer.";
        if (Has("ERR_CERT") || Has("ERR_SSL")) return "The game's server could not prove who it is, so the game was not opened.";
        if (Has("ERR_FILE_NOT_FOUND") || Has("missing") || Has("could not be copied") || Has("could not be fetched")) return "The game's files could not be found.";
        if (Has("crash")) return "The game stopped: it ran out of memory or crashed.";
        if (Has("not a packaged game")) return "This game's address cannot be opened.";
        return "The game's page could not be opened.";
    }

    public static string DescribeStatus(string status)
    {
        int.TryParse(status, out var code);
        return code switch
        {
            404 or 410 => "The game was not found on its server.",
            401 or 403 => "The game's server refused to show it.",
            >= 500 => "The game's server had a problem and could not send the game.",
            _ => "The game's server answered with an error.",
        };
    }
}
