using System.Numerics;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;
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
    private SceneObject? _openInBrowser;
    private (int W, int H) _size;

    public IWebView? View => _view;

    /// <summary>Creates a new top-level object named "WebViewObject" carrying a web view.</summary>
    public static EmbeddedWebView Create(Scene scene, AppServices services)
    {
        var o = new SceneObject("WebViewObject");
        o.AddComponent(new Canvas { SortOrder = 5 });
        var web = new EmbeddedWebView { Services = services };
        o.AddComponent(web);
        o.SetParent(scene.Root);
        return web;
    }

    protected override void Awake()
    {
        _view = Services.WebViews.Create();
        var surfaceObj = new SceneObject("Surface", gameObject);
        surfaceObj.Transform.Place(Vector2.Zero, Vector2.Zero, Vector2.One);
        _surface = surfaceObj.AddComponent(new WebViewSurface { View = _view, Owner2 = this });
        BuildFallback(surfaceObj);
    }

    private void BuildFallback(SceneObject parent)
    {
        _fallback = new SceneObject("Unavailable", parent);
        _fallback.Transform.Stretch();
        _fallback.AddComponent(new Image { color = Theme.Background, RaycastTarget = true });
        var card = new SceneObject("Card", _fallback);
        card.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 300));
        card.AddComponent(new Image { color = Theme.Surface, CornerRadius = 18, ShadowColor = Theme.Shadow });
        var title = new SceneObject("Title", card);
        title.Transform.Stretch(24, 22, 24, 240);
        title.AddComponent(new Text { text = "This game needs Chromium", FontSize = 22, Bold = true, color = Theme.TextPrimary, Alignment = TextAlign.TopLeft });
        var text = new SceneObject("Message", card);
        text.Transform.Stretch(24, 66, 24, 90);
        _fallbackText = text.AddComponent(new Text { FontSize = 16, color = Theme.TextSecondary, Wrap = true, Alignment = TextAlign.TopLeft, LineSpacing = 1.35f });
        var btnObj = new SceneObject("OpenInBrowser", card);
        _openInBrowser = btnObj;
        btnObj.Transform.Place(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(300, 52));
        var bg = btnObj.AddComponent(new Image { color = Theme.Accent, CornerRadius = 26 });
        var btn = btnObj.AddComponent(new Button { TargetGraphic = bg });
        btn.onClick.AddListener(() => { if (_view?.CurrentUrl is { } u) E.OpenURL(u); });
        var label = new SceneObject("Label", btnObj);
        label.Transform.Stretch();
        label.AddComponent(new Text { text = "Open in your browser", FontSize = 18, Bold = true, color = Color.White, Alignment = TextAlign.Center });
        _fallback.SetActive(false);
    }

    public void Init(WebViewCallbacks callbacks, WebViewOptions options) => _view?.Init(callbacks, options);
    public void SetMargins(int left, int top, int right, int bottom, bool relative = false) => _view?.SetMargins(left, top, right, bottom, relative);
    public void SetVisibility(bool visible) => _view?.SetVisibility(visible);
    public void LoadURL(string url) => _view?.LoadURL(url);
    public void EvaluateJS(string script) => _view?.EvaluateJS(script);
    public void AddCustomHeader(string name, string value) => _view?.AddCustomHeader(name, value);
    public string? GetCustomHeaderValue(string name) => _view?.GetCustomHeaderValue(name);
    public void RemoveCustomHeader(string name) => _view?.RemoveCustomHeader(name);
    public void ClearCustomHeaders() => _view?.ClearCustomHeaders();

    /// <summary>The view's rectangle in window pixels: the window less the margins.</summary>
    public RectF ViewRect
    {
        get
        {
            if (_view is null) return default;
            var (l, t, r, b, rel) = _view.Margins;
            float w = E.Screen.Width, h = E.Screen.Height;
            if (rel) { l = (int)(l * w); r = (int)(r * w); t = (int)(t * h); b = (int)(b * h); }
            return new RectF(l, t, MathF.Max(1, w - l - r), MathF.Max(1, h - t - b));
        }
    }

    protected override void Update()
    {
        if (_view is null || _surface is null) return;
        var rect = ViewRect;
        _surface.gameObject.SetActive(_view.Visible);
        _surface.Transform.Place(Vector2.Zero, rect.Position, rect.Size);
        var size = ((int)rect.Width, (int)rect.Height);
        if (size != _size)
        {
            _size = size;
            _view.Resize(size.Item1, size.Item2);
        }
        if (_view.TakeFrame() is { } frame) _surface.ShowFrame(frame);

        bool unavailable = _view.State == WebViewState.Unavailable;
        _fallback?.SetActive(unavailable && _view.Visible);
        // The system browser can take a web address; a packaged game's file it is not given.
        _openInBrowser?.SetActive(_view.CurrentUrl is { } u && (u.StartsWith("http://", StringComparison.Ordinal) || u.StartsWith("https://", StringComparison.Ordinal)));
        if (unavailable && _fallbackText is not null)
        {
            var reason = _view.UnavailableReason ?? "The browser engine that runs games is not available.";
            _fallbackText.text = reason.Contains(InstallCommand, StringComparison.Ordinal) ? reason : reason + "\nInstall it with: " + InstallCommand;
        }

        var input = E.Input.Frame;
        if (!_view.Visible || unavailable || (input.Keys.Count == 0 && input.Chars.Count == 0)) return;
        if (E.Scene.FindRoot(App.DB.FullScreenAdName) is not null) return;
        foreach (var k in E.Input.Frame.Keys) _view.SendKey(k.Key, k.Down);
        foreach (var c in E.Input.Frame.Chars) _view.SendChar(c);
    }

    protected override void OnDestroy()
    {
        _view?.Dispose();
        _view = null;
    }
}

/// <summary>Draws the page's newest frame and hands the pointer over it to the page.</summary>
public sealed class WebViewSurface : Graphic, IRawPointerHandler
{
    // A page's frames come as JPEG, which has no transparency.
    private readonly Texture2D _frame = new(1, 1) { Opaque = true };
    private bool _hasFrame;

    public IWebView? View { get; init; }
    internal EmbeddedWebView? Owner2 { get; init; }

    public bool HasFrame => _hasFrame;

    public void ShowFrame(DecodedImage img)
    {
        // Copied into the texture's own pixels: the view reuses the image's buffer for a later frame.
        _frame.CopyPixels(img.Width, img.Height, img.Pixels);
        _hasFrame = true;
    }

    public override void Draw(DrawContext ctx, RectF rect, float scale)
    {
        if (_hasFrame)
        {
            ctx.Backend.DrawTexture(_frame, new RectF(0, 0, _frame.Width, _frame.Height), rect, Color.White);
            return;
        }
        ctx.Backend.FillRect(rect, Theme.Background);
        if (View?.State != WebViewState.Unavailable)
        {
            // A gentle spinner while the page's first frame is on its way.
            double t = Owner2?.Engine?.Clock.Now ?? 0;
            var c = rect.Center;
            for (int i = 0; i < 8; i++)
            {
                double a = t * 4 + i * Math.PI / 4;
                var p = new Vector2(c.X + 22 * (float)Math.Cos(a), c.Y + 22 * (float)Math.Sin(a));
                ctx.Backend.FillCircle(p, 3 + i * 0.5f, Theme.Accent.WithAlpha((byte)(60 + i * 24)));
            }
        }
    }

    private Vector2 ToPage(PointerEvent e) => e.Position - Transform.WorldRect.Position;

    public void OnPointerDown(PointerEvent e) { var p = ToPage(e); View?.SendPointer(WebPointerKind.Down, p.X, p.Y, e.Button); }
    public void OnPointerUp(PointerEvent e) { var p = ToPage(e); View?.SendPointer(WebPointerKind.Up, p.X, p.Y, e.Button); }
    public void OnPointerMove(PointerEvent e) { var p = ToPage(e); View?.SendPointer(WebPointerKind.Move, p.X, p.Y, PointerButton.Left); }
    public void OnWheel(PointerEvent e) { var p = ToPage(e); View?.SendPointer(WebPointerKind.Wheel, p.X, p.Y, PointerButton.Left, e.Wheel); }
}
