using System.Numerics;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Player;

/// <summary>
/// The web-view component of a "WebViewObject": one browser page drawn in the window less its
/// margins, above the app's canvas, with the pointer and keys over it forwarded to the page.
/// </summary>
public sealed class EmbeddedWebView : AppBehaviour
{
    /// <summary>Posts the browser's user agent back to the app after each page load.</summary>
    public const string UserAgentScript = "window.tovanta.postMessage('ua=' + navigator.userAgent);";

    public const string InstallCommand = "sudo apt-get install chromium";

    private IWebView? _view;
    private WebViewSurface? _surface;
    private SceneObject? _fallback;
    private Text? _fallbackText;
    private Text? _fallbackTitle;
    private SceneObject? _openInBrowser;
    private (int W, int H) _size;
    private readonly List<RectF> _holes = new();

    public IWebView? View => _view;

    /// <summary>Pictures of the page the app has put on the screen, all pages of this view together.</summary>
    public int FramesShown => _surface?.FramesShown ?? 0;

    /// <summary>
    /// The game's orientation: in an area of the other shape the page keeps the shape it has in a
    /// turned phone, at the largest size that fits. Null: the page fills its area, whatever it is.
    /// </summary>
    public ScreenOrientation? Shape { get; set; }

    /// <summary>Creates a new top-level object named "WebViewObject" carrying a web view.</summary>
    public static EmbeddedWebView Create(Scene scene, AppServices services)
    {
        var o = new SceneObject("WebViewObject");
        o.AddComponent(new Canvas { Layer = UiLayer.WebView });
        var web = new EmbeddedWebView { Services = services };
        o.AddComponent(web);
        o.SetParent(scene.Root);
        return web;
    }

    protected override void Awake()
    {
        _view = Services.WebViews.Create();
        var surfaceObj = new SceneObject("Surface", Owner);
        surfaceObj.Transform.Place(Vector2.Zero, Vector2.Zero, Vector2.One);
        _surface = surfaceObj.AddComponent(new WebViewSurface(_view, this));
        // The page takes the keys as soon as it shows, and gets them back after a dialog over it closes.
        surfaceObj.AddComponent(new FocusStart { Auto = true });
        BuildFallback(surfaceObj);
    }

    private void BuildFallback(SceneObject parent)
    {
        _fallback = new SceneObject("Unavailable", parent);
        _fallback.Transform.Stretch();
        _fallback.AddComponent(new Image { Color = Theme.Background, RaycastTarget = true });
        var card = new SceneObject("Card", _fallback);
        card.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 300));
        card.AddComponent(new Image { Color = Theme.Surface, CornerRadius = 18, ShadowColor = Theme.Shadow });
        var title = new SceneObject("Title", card);
        title.Transform.Stretch(24, 22, 24, 240);
        _fallbackTitle = title.AddComponent(new Text { Content = "This game needs Chromium", FontSize = 22, Bold = true, Color = Theme.TextPrimary, Alignment = TextAlign.TopLeft });
        var text = new SceneObject("Message", card);
        text.Transform.Stretch(24, 66, 24, 90);
        _fallbackText = text.AddComponent(new Text { FontSize = 16, Color = Theme.TextSecondary, Wrap = true, Alignment = TextAlign.TopLeft, LineSpacing = 1.35f });
        var btnObj = new SceneObject("OpenInBrowser", card);
        _openInBrowser = btnObj;
        btnObj.Transform.Place(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(300, 52));
        var bg = btnObj.AddComponent(new Image { Color = Theme.Accent, CornerRadius = 26 });
        var btn = btnObj.AddComponent(new Button { TargetGraphic = bg });
        btn.OnClick.AddListener(() => { if (_view?.CurrentUrl is { } u) E.OpenURL(u); });
        var label = new SceneObject("Label", btnObj);
        label.Transform.Stretch();
        label.AddComponent(new Text { Content = "Open in your browser", FontSize = 18, Bold = true, Color = Color.White, Alignment = TextAlign.Center });
        _fallback.SetActive(false);
    }

    public void Init(WebViewCallbacks callbacks, WebViewOptions options) => _view?.Init(callbacks, options);
    public void SetMargins(int left, int top, int right, int bottom, bool relative = false) => _view?.SetMargins(left, top, right, bottom, relative);
    public void SetVisibility(bool visible) => _view?.SetVisibility(visible);
    public void LoadURL(string url)
    {
        _view?.LoadURL(url);
        Owner.GetComponent<GameFailureCard>()?.Watch();
    }
    public void EvaluateJS(string script) => _view?.EvaluateJS(script);
    public void AddCustomHeader(string name, string value) => _view?.AddCustomHeader(name, value);
    public string? GetCustomHeaderValue(string name) => _view?.GetCustomHeaderValue(name);
    public void RemoveCustomHeader(string name) => _view?.RemoveCustomHeader(name);
    public void ClearCustomHeaders() => _view?.ClearCustomHeaders();

    /// <summary>
    /// The area the game has in window pixels: the window less the margins, or the whole window
    /// while it fills the screen, when the game is all it shows.
    /// </summary>
    public RectF AreaRect
    {
        get
        {
            if (_view is null) return default;
            float w = E.Screen.Width, h = E.Screen.Height;
            if (Shape is not null && E.Backend.IsFullscreen) return new RectF(0, 0, w, h);
            var (l, t, r, b, rel) = _view.Margins;
            if (rel) { l = (int)(l * w); r = (int)(r * w); t = (int)(t * h); b = (int)(b * h); }
            return new RectF(l, t, MathF.Max(1, w - l - r), MathF.Max(1, h - t - b));
        }
    }

    /// <summary>The page's rectangle in window pixels: its area, or the part of it that keeps the game's shape.</summary>
    public RectF ViewRect => Fitted(AreaRect, Shape, E.Screen);

    /// <summary>
    /// An area of the game's own shape is filled; an area of the other shape gets the largest
    /// centred rectangle of the shape the game has in the turned window (its width by the height
    /// under the header), in whole pixels.
    /// </summary>
    public static RectF Fitted(RectF area, ScreenOrientation? shape, ScreenInfo screen)
    {
        if (shape is not { } s) return area;
        bool portraitArea = area.Height >= area.Width;
        if (portraitArea == (s == ScreenOrientation.Portrait)) return area;
        float refW = s == ScreenOrientation.Portrait ? screen.PortraitWidth : screen.PortraitHeight;
        float refH = s == ScreenOrientation.Portrait ? screen.PortraitHeight : screen.PortraitWidth;
        refH -= Catalogue.GameData.ComputeMargin((int)refH);
        float k = MathF.Min(area.Width / refW, area.Height / refH);
        float w = MathF.Floor(refW * k), h = MathF.Floor(refH * k);
        return new RectF(MathF.Round(area.X + (area.Width - w) / 2), MathF.Round(area.Y + (area.Height - h) / 2), w, h);
    }

    protected override void Update()
    {
        if (_view is null || _surface is null) return;
        var area = AreaRect;
        var rect = ViewRect;
        _surface.Owner.SetActive(_view.Visible);
        _surface.Transform.Place(Vector2.Zero, area.Position, area.Size);
        _surface.Page = rect;
        _surface.Letterbox = E.Backend.IsFullscreen ? Color.Black : Theme.Background;
        var size = ((int)rect.Width, (int)rect.Height);
        if (size != _size)
        {
            _size = size;
            _view.Resize(size.Item1, size.Item2);
        }
        if (_view.TakeFrame() is { } frame) _surface.ShowFrame(frame);
        // Nobody can see a game in a minimised window: it waits where it is.
        if (_view.Paused != E.Backend.IsMinimised) _view.SetPaused(E.Backend.IsMinimised);
        // A page in a window of its own is above everything the app draws there: it gives way
        // whenever something of the app's is over its rectangle.
        _surface.Covered = Covered();
        _holes.Clear();
        if (_view.ShowsItself) E.Ui.DrawnOver(UiLayer.WebView, rect, _holes);
        _view.Place((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height, _view.Visible && !_surface.Covered, _holes);

        bool unavailable = _view.State == WebViewState.Unavailable;
        _fallback?.SetActive(unavailable && _view.Visible);
        // The system browser can take a web address; a packaged game's file it is not given.
        _openInBrowser?.SetActive(_view.CurrentUrl is { } u && (u.StartsWith("http://", StringComparison.Ordinal) || u.StartsWith("https://", StringComparison.Ordinal)));
        if (unavailable && _fallbackText is not null)
        {
            var reason = _view.UnavailableReason ?? "The browser engine that runs games is not available.";
            // Chromium may be there and its profile folder not (a read-only data folder): installing would not help.
            bool profile = reason.Contains("profile", StringComparison.Ordinal);
            if (_fallbackTitle is not null) _fallbackTitle.Content = profile ? "This game's browser cannot start" : "This game needs Chromium";
            _fallbackText.Content = profile || reason.Contains(InstallCommand, StringComparison.Ordinal) ? reason : reason + "\nInstall it with: " + InstallCommand;
        }
    }

    private bool Covered() =>
        Owner.GetComponent<GameFailureCard>() is { Shown: true } || E.Ui.TopModal() is not null || (_fallback?.ActiveSelf ?? false);

    // The launcher that opened the game keeps this component after the close, so what the closed
    // page held (the view, its last picture) is let go here rather than with the component.
    protected override void OnDestroy()
    {
        _view?.Dispose();
        _view = null;
        _surface?.Forget();
        _surface = null;
    }
}
