using System.Numerics;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.Platform.Ads;

/// <summary>Looks and placement shared by the ad views, in the same layout units as the app's canvas.</summary>
internal static class AdLook
{
    public static readonly Vector2 Reference = new(1080, 1920);
    /// <summary>Layout units per banner point: a 320-point banner spans 960 units of the 1080-unit width.</summary>
    public const float UnitsPerPoint = 3;

    public static readonly Color Scrim = new(5, 6, 16, 238);
    public static readonly Color Badge = Color.FromHex(0xFFC940);
    public static readonly Color BadgeText = Color.FromHex(0x241A00);
    public static readonly Color Caption = Color.FromHex(0xC9CCEA);
    public static readonly Color CloseDisc = new(255, 255, 255, 46);
    public static readonly Color CloseRing = new(255, 255, 255, 110);
    public static readonly Color CardEdge = Color.FromHex(0x1C2142);

    public static SceneObject TopLevel(Scene scene, string name, UiLayer layer, out CanvasScaler scaler)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { Layer = layer });
        scaler = o.AddComponent(new CanvasScaler { ReferenceResolution = Reference, Fit = true });
        o.Transform.Stretch();
        o.SetParent(scene.Root);
        return o;
    }

    public static Sprite SpriteOf(DecodedImage img) => Sprite.Whole(new Texture2D(img.Width, img.Height, img.Pixels));
}

/// <summary>
/// The full-screen interstitial: a scrim that takes every pointer, the creative fitted to the window
/// as a rounded card, an "Ad" badge and a close control.
/// </summary>
internal sealed class InterstitialOverlay : Behaviour, IDismissHandler
{
    public const string ObjectName = "AdInterstitial";
    /// <summary>
    /// Seconds the ad ignores the pointer and Escape after it opens: the second click of a
    /// double-click on a tile, or a key meant for the screen beneath, must not land on it.
    /// </summary>
    public const double InputGrace = 0.5;
    private double _openedAt;
    private const float SideInset = 48, TopInset = 176, BottomInset = 88;

    private CanvasScaler _scaler = null!;
    private SceneObject _card = null!;
    private Vector2 _imageSize;
    private Vector2 _cardPixels;

    public bool IsOpen { get; private set; }
    public SceneObject Root => Owner;
    public SceneObject Card => _card;
    public SceneObject CloseControl { get; private set; } = null!;

    public static InterstitialOverlay Open(HouseAdsSdk sdk, Creative creative, Action onCreativeClick, Action onClose)
    {
        var engine = sdk.Engine;
        var root = AdLook.TopLevel(engine.Scene, ObjectName, UiLayer.FullScreenAd, out var scaler);

        var scrim = new SceneObject("Scrim", root);
        scrim.Transform.Stretch();
        scrim.AddComponent(new Image { Color = AdLook.Scrim, RaycastTarget = true });

        var card = new SceneObject("Creative", scrim);
        var picture = card.AddComponent(new Image
        {
            CornerRadius = 34,
            Backdrop = AdLook.CardEdge,
            ShadowColor = new Color(0, 0, 0, 140),
            ShadowOffset = new Vector2(0, 14),
            RaycastTarget = true,
        });
        var cardButton = card.AddComponent(new Button { TargetGraphic = picture, PressDarken = 0.08f, Focusable = false });
        InterstitialOverlay? self = null;
        cardButton.OnClick.AddListener(() => { if (self?.TakesInput == true) onCreativeClick(); });

        // The badge and the close control sit just above the card's top corners.
        var badge = new SceneObject("AdBadge", card);
        AboveCorner(badge.Transform, left: true, new Vector2(92, 54), 47);
        badge.AddComponent(new Image { Color = AdLook.Badge, CornerRadius = 12, RaycastTarget = false });
        Label(badge, "Ad", 32, AdLook.BadgeText, bold: true, TextAlign.Center);
        var caption = new SceneObject("Caption", badge);
        caption.Transform.AnchorMin = new Vector2(1, 0);
        caption.Transform.AnchorMax = new Vector2(1, 1);
        caption.Transform.Pivot = new Vector2(0, 0.5f);
        caption.Transform.SizeDelta = new Vector2(440, 0);
        caption.Transform.AnchoredPosition = new Vector2(20, 0);
        caption.AddComponent(new Text { Content = "Sponsored · from Tovanta", FontSize = 32, Color = AdLook.Caption, Alignment = TextAlign.Left });

        var close = new SceneObject("Close", card);
        AboveCorner(close.Transform, left: false, new Vector2(112, 112), 18);
        var disc = close.AddComponent(new Image { Color = AdLook.CloseDisc, CornerRadius = 56, BorderColor = AdLook.CloseRing, BorderWidth = 3, RaycastTarget = true });
        var closeButton = close.AddComponent(new Button { TargetGraphic = disc, HoverBrighten = 0.35f });
        closeButton.OnClick.AddListener(() => { if (self?.TakesInput == true) onClose(); });
        close.AddComponent(new FocusStart { Auto = true });
        Label(close, "✕", 50, Color.White, bold: true, TextAlign.Center);

        var overlay = root.AddComponent(new InterstitialOverlay());
        self = overlay;
        overlay._openedAt = engine.Clock.Now;
        overlay._onClose = onClose;
        overlay._scaler = scaler;
        overlay._card = card;
        overlay.CloseControl = close;
        // The file's own shape: the decoded picture's is rounded to whole pixels.
        overlay._imageSize = new Vector2(creative.FullWidth, creative.FullHeight);
        overlay.IsOpen = true;
        overlay.Fit();
        picture.Sprite = AdLook.SpriteOf(Creative.Sized(creative.Image, creative.SizeFor(overlay._cardPixels)));
        overlay._picture = picture;
        overlay._source = creative;
        overlay.Fit();
        return overlay;
    }

    private Action? _onClose;

    /// <summary>False for the first moments after the ad opened.</summary>
    public bool TakesInput => Engine is { } e && e.Clock.Now - _openedAt >= InputGrace;

    /// <summary>Escape is the close control, once the ad takes input.</summary>
    bool IDismissHandler.Dismiss()
    {
        if (!TakesInput) return false;
        _onClose?.Invoke();
        return true;
    }

    private static void AboveCorner(RectTransform t, bool left, Vector2 size, float gap)
    {
        float x = left ? 0 : 1;
        t.AnchorMin = t.AnchorMax = new Vector2(x, 0);
        t.Pivot = new Vector2(x, 1);
        t.SizeDelta = size;
        t.AnchoredPosition = new Vector2(0, -gap);
    }

    private static void Label(SceneObject parent, string text, float size, Color color, bool bold, TextAlign align)
    {
        var o = new SceneObject("Label", parent);
        o.Transform.Stretch();
        o.AddComponent(new Text { Content = text, FontSize = size, Color = color, Bold = bold, Alignment = align });
    }

    protected override void Update() => Fit();

    /// <summary>Scales like the app's canvas and fits the creative in the window, keeping its shape.</summary>
    private void Fit()
    {
        var screen = Engine?.Screen ?? Owner.Scene?.Engine.Screen;
        if (screen is null || screen.Width <= 0 || screen.Height <= 0) return;
        float k = _scaler.ScaleFactor(screen.Width, screen.Height);
        var room = Room(screen.Width, screen.Height, k);
        float aspect = _imageSize.Y > 0 ? _imageSize.X / _imageSize.Y : 1;
        var size = room.X / room.Y > aspect ? new Vector2(room.Y * aspect, room.Y) : new Vector2(room.X, room.X / aspect);
        _cardPixels = size * k;
        var t = _card.Transform;
        var pos = new Vector2(0, (TopInset - BottomInset) / 2);
        if (t.SizeDelta != size || t.AnchoredPosition != pos) t.Place(new Vector2(0.5f, 0.5f), pos, size);
        if (_picture is not null && _source is not null) Sharpen();
    }

    // The room the card has, in canvas units, inside the margins.
    private static Vector2 Room(float screenWidth, float screenHeight, float k) =>
        new(MathF.Max(1, screenWidth / k - 2 * SideInset), MathF.Max(1, screenHeight / k - TopInset - BottomInset));

    /// <summary>
    /// The most window pixels a creative can take on a screen of this size, whatever its shape: what
    /// it is decoded down to when it loads, so a full-size picture is never held while it waits.
    /// </summary>
    public static (int Width, int Height) MostPixels(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (HouseAdsSdk.MaxCreativeEdge, HouseAdsSdk.MaxCreativeEdge);
        float k = MathF.Min(screenWidth / AdLook.Reference.X, screenHeight / AdLook.Reference.Y);
        var room = Room(screenWidth, screenHeight, k) * k;
        return ((int)MathF.Ceiling(room.X), (int)MathF.Ceiling(room.Y));
    }

    private Image? _picture;
    private Creative? _source;
    private Task? _redecode;

    // The window grew since the creative was decoded for it: the picture is made again from the
    // file's bytes, off the main thread, and replaces the softer one when it is ready.
    private void Sharpen()
    {
        var have = _picture!.Sprite?.Texture;
        if (have is null || _redecode is not null) return;
        var source = _source!;
        var size = source.SizeFor(_cardPixels);
        if (have.Width >= size.Width && have.Height >= size.Height) return;
        if ((Engine ?? Owner.Scene?.Engine) is not { } engine) return;
        _redecode = Task.Run(() =>
        {
            var img = HouseAdsSdk.DecodeWithin(source.Bytes, source.FullWidth, source.FullHeight, size.Width, size.Height);
            engine.MainThread.Post(() =>
            {
                _redecode = null;
                if (img is not null && IsOpen) _picture.Sprite = AdLook.SpriteOf(Creative.Sized(img, size));
            });
        });
    }

    public void Dismiss()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Owner.Scene?.Destroy(Owner);
    }
}

/// <summary>
/// The banner strip: draws the newest loaded banner at the bottom (or top) centre, above the app's
/// canvas, and steps aside while a game's web view is open so it never covers the game.
/// </summary>
internal sealed class BannerSlot : Behaviour
{
    public const string ObjectName = "AdBanner";

    private HouseAdsSdk _sdk = null!;
    private CanvasScaler _scaler = null!;
    private SceneObject _strip = null!;
    private Image _image = null!;
    private HouseBanner? _shown;

    public HouseBanner? Shown => _shown;

    public static BannerSlot Create(HouseAdsSdk sdk)
    {
        var root = AdLook.TopLevel(sdk.Engine.Scene, ObjectName, UiLayer.Banner, out var scaler);
        var strip = new SceneObject("Creative", root);
        var image = strip.AddComponent(new Image { CornerRadius = 10, Backdrop = AdLook.CardEdge, RaycastTarget = true });
        var slot = root.AddComponent(new BannerSlot());
        slot._sdk = sdk;
        slot._scaler = scaler;
        slot._strip = strip;
        slot._image = image;
        var button = strip.AddComponent(new Button { TargetGraphic = image, PressDarken = 0.08f, Focusable = false });
        button.OnClick.AddListener(slot.OnClick);
        strip.SetActive(false);
        return slot;
    }

    public bool IsAlive => IsAttached && !Owner.IsDestroyed;

    public void Show(HouseBanner banner)
    {
        if (banner.Creative is not { } creative) return;
        _shown = banner;
        _image.Sprite = AdLook.SpriteOf(creative.Image);
        var size = new Vector2(banner.Width, banner.Height) * AdLook.UnitsPerPoint;
        var anchor = banner.Position == AdPosition.Top ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1);
        _strip.Transform.Place(anchor, Vector2.Zero, size);
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var engine = Engine;
        if (engine is null) return;
        bool inGame = engine.Ui.IsLayerShown(UiLayer.WebView);
        _strip.SetActive(_shown is not null && !inGame);
    }

    private void OnClick()
    {
        if (_shown?.ClickUrl is { } click) _sdk.OpenClick("banner", click);
    }
}
