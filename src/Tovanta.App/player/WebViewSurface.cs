using System.Numerics;
using Tovanta.App.Platform;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;

namespace Tovanta.App.Player;

/// <summary>
/// Draws the page's newest frame and hands the pointer over it to the page; while it has the focus,
/// the keys and typed characters go to the page too (a controller's D-pad as arrows, A as Space).
/// </summary>
public sealed class WebViewSurface : Graphic, IRawPointerHandler, IFocusTarget, IKeyHandler, ITextHandler
{
    // A page's frames come as JPEG, which has no transparency.
    private Texture2D _frame = new(1, 1) { Opaque = true };
    private bool _hasFrame;

    public IWebView? View { get; private set; }
    internal EmbeddedWebView? Embedder { get; }

    public bool HasFrame => _hasFrame;
    public int FramesShown { get; private set; }

    /// <summary>Where the page is drawn, in window pixels, inside the surface's area.</summary>
    public RectF Page { get; set; }
    /// <summary>The colour of the area beside a page that keeps its shape.</summary>
    public Color Letterbox { get; set; } = Theme.Background;

    private RectF PageIn(RectF area) => Page.Width > 0 && Page.Height > 0 ? Page : area;

    internal WebViewSurface(IWebView? view, EmbeddedWebView? owner)
    {
        View = view;
        Embedder = owner;
    }

    /// <summary>Lets go of the closed page and its last picture; the uploaded copy goes once nothing draws it.</summary>
    internal void Forget()
    {
        View = null;
        _frame = new Texture2D(1, 1) { Opaque = true };
        _hasFrame = false;
    }

    public void ShowFrame(DecodedImage img)
    {
        // Copied into the texture's own pixels: the view reuses the image's buffer for a later frame.
        _frame.CopyPixels(img.Width, img.Height, img.Pixels);
        _hasFrame = true;
        FramesShown++;
    }

    /// <summary>Whether something of the app's is over the page, so a page in a window of its own does not show.</summary>
    public bool Covered { get; internal set; }

    public override void Draw(DrawContext ctx, RectF area, float scale)
    {
        var rect = PageIn(area);
        if (rect != area) ctx.Backend.FillRect(area, Letterbox);
        // The page's own window shows above this once its document is up; beneath it a still
        // backdrop, which costs nothing once drawn. While it gives way, its last picture.
        if (View is { ShowsItself: true } own && (own.Painted || Covered))
        {
            if (Covered && _hasFrame) ctx.Backend.DrawTexture(_frame, new RectF(0, 0, _frame.Width, _frame.Height), rect, Color.White);
            else ctx.Backend.FillRect(rect, Theme.Background);
            return;
        }
        if (_hasFrame)
        {
            ctx.Backend.DrawTexture(_frame, new RectF(0, 0, _frame.Width, _frame.Height), rect, Color.White);
            return;
        }
        ctx.Backend.FillRect(rect, Theme.Background);
        if (View?.State != WebViewState.Unavailable)
        {
            // A gentle spinner while the page's first frame is on its way.
            double t = Embedder?.Engine?.Clock.Now ?? 0;
            var c = rect.Center;
            for (int i = 0; i < 8; i++)
            {
                double a = t * 4 + i * Math.PI / 4;
                var p = new Vector2(c.X + 22 * (float)Math.Cos(a), c.Y + 22 * (float)Math.Sin(a));
                ctx.Backend.FillCircle(p, 3 + i * 0.5f, Theme.Accent.WithAlpha((byte)(60 + i * 24)));
            }
        }
    }

    // Under the failure card the keys belong to the card's buttons, not to a page that is not there.
    public bool CanFocus => View is { Visible: true } v && v.State != WebViewState.Unavailable
        && Embedder?.Owner.GetComponent<GameFailureCard>() is not { Shown: true };
    public bool ShowsRing => false;

    public bool OnKey(KeyEvent e)
    {
        if (View is null || e.Key == Key.PadBack) return false;
        // Reload belongs to the game's header, as a browser's does.
        if (e.Key == Key.F5 || (e.Key == Key.R && e.Control)) return false;
        var k = e.Key switch
        {
            Key.PadUp => Key.Up, Key.PadDown => Key.Down, Key.PadLeft => Key.Left, Key.PadRight => Key.Right,
            Key.PadA => Key.Space, Key.PadB => Key.Escape, Key.MouseBack => Key.None,
            _ => e.Key,
        };
        if (k == Key.None) return false;
        View.SendKey(k, e.Down);
        return true;
    }

    public void OnText(int codepoint) => View?.SendChar(codepoint);

    private Vector2 ToPage(PointerEvent e) => e.Position - PageIn(Transform.WorldRect).Position;

    public void OnPointerDown(PointerEvent e) { var p = ToPage(e); View?.SendPointer(WebPointerKind.Down, p.X, p.Y, e.Button); }
    public void OnPointerUp(PointerEvent e) { var p = ToPage(e); View?.SendPointer(WebPointerKind.Up, p.X, p.Y, e.Button); }
    public void OnPointerMove(PointerEvent e) { var p = ToPage(e); View?.SendPointer(WebPointerKind.Move, p.X, p.Y, PointerButton.Left); }
    public void OnWheel(PointerEvent e) { var p = ToPage(e); View?.SendPointer(WebPointerKind.Wheel, p.X, p.Y, PointerButton.Left, e.Wheel); }
}
