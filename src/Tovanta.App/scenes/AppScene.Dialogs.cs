/*
 * Builds the pop-up dialogs, the tiles and dots made on demand, and the loading splash.
 * RegisterTemplates stores a factory under each prefab path, and callers load a path and
 * instantiate the result, as the splash's "Try again" button does. The dialog factories share the
 * frame, badge, text and button helpers, and add their script before the buttons so its methods
 * can serve as click handlers. BuildSplash assembles the splash under GameData's loadingPanel and
 * hands its nodes to SplashScreen and LoadingProgress. SplashTryAgain then checks on every update
 * whether its button may show.
 */
using System.Numerics;
using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Player;
using Tovanta.App.Widgets;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Scenes;

public sealed partial class AppScene
{
    /// <summary>A full-screen scrim that catches every tap, with a centred card.</summary>
    private static (SceneObject Root, SceneObject Card) DialogFrame(SceneObject? parent, string name, float height)
    {
        var root = Ui.Stretched(name, parent);
        // Above a game's web view and the banner too, although it sits under the main canvas like every dialog.
        root.AddComponent(new Canvas { Layer = UiLayer.Dialogs, OverrideSorting = true });
        root.AddComponent(new Image { Color = Theme.Scrim, RaycastTarget = true });
        // The helpers place their parts at fixed offsets: badge 48 to 168 from the top, heading
        // 196 to 272, message 292 to 442. Buttons take the lowest 160, so a card under 602 high
        // would run them into the message; at 620 the gap is 18.
        var card = Ui.Placed("Card", root, Ui.Center, new Vector2(0, 0), new Vector2(900, height));
        card.AddComponent(new Image { Color = Theme.Surface, CornerRadius = 48, RaycastTarget = true, ShadowColor = new Color(0, 0, 0, 110), ShadowOffset = new Vector2(0, 16) });
        return (root, card);
    }

    private static void DialogBadge(SceneObject card, string glyph, Color color)
    {
        var b = Ui.Placed("Badge", card, Ui.Top, new Vector2(0, 48), new Vector2(120, 120));
        // One colour serves twice: faint, at alpha 45 of 255, for the disc, and at full strength
        // for the glyph.
        b.AddComponent(new Circle { Color = color.WithAlpha((byte)45), RaycastTarget = false });
        Ui.Label(b, "Glyph", glyph, 60, color, TextAlign.Center, bold: true);
    }

    /// <summary>
    /// Returns both Text components so a caller can change the words later; the dialogs with fixed
    /// wording ignore the result.
    /// </summary>
    private static (Text Heading, Text Message) DialogTexts(SceneObject card, string heading, string message)
    {
        var h = Ui.Placed("Heading", card, Ui.Top, new Vector2(0, 196), new Vector2(800, 76));
        var ht = h.AddComponent(new Text { Content = heading, FontSize = 52, Bold = true, Color = Theme.TextPrimary, Alignment = TextAlign.Center });
        var m = Ui.Placed("Message", card, Ui.Top, new Vector2(0, 292), new Vector2(780, 150));
        var mt = m.AddComponent(new Text { Content = message, FontSize = 36, Color = Theme.TextSecondary, Alignment = TextAlign.Top, Wrap = true });
        return (ht, mt);
    }

    /// <summary>Two buttons side by side along the card's bottom: the main one on the right.</summary>
    private static void DialogButtons(SceneObject card, string secondary, Action onSecondary, string primary, Action onPrimary)
    {
        // Centres at -205 and 205 with a width of 370 leave 40 between the buttons and 60 to each
        // edge of the 900-wide card.
        Ui.TextButton(card, "Secondary", secondary, Ui.Bottom, new Vector2(-205, -56), new Vector2(370, 104), Theme.SurfaceRaised, Theme.TextPrimary, onSecondary, 38);
        var main = Ui.TextButton(card, "Primary", primary, Ui.Bottom, new Vector2(205, -56), new Vector2(370, 104), Theme.Accent, Color.White, onPrimary, 38);
        // Only the primary button gets the starting keyboard focus.
        main.Owner.AddComponent(new FocusStart { Auto = true });
    }

    /// <summary>
    /// Templates are built without a parent and get one when instantiated. The tile factories read
    /// Status when they run, so a tile made before BuildHeader has set it would have no status
    /// line.
    /// </summary>
    private void RegisterTemplates()
    {
        var t = _engine.Templates;
        t.Register("Prefabs/InternetAlert", () =>
        {
            var (root, card) = DialogFrame(null, "InternetAlert", 660);
            // The script goes on the root first, because the buttons below bind to methods of this
            // very instance.
            var s = root.AddComponent(With(new InternetCheckScript()));
            DialogBadge(card, "!", Theme.Accent);
            DialogTexts(card, "No connection", "Tovanta can't reach the internet right now. Check your connection, then try again.");
            DialogButtons(card, "Not now", s.OnQuit, "Retry", s.OnRetry);
            // For a game kept for offline play, a third button: the three then share the row.
            var offline = Ui.TextButton(card, "PlayOffline", "Play offline", Ui.Bottom, new Vector2(290, -56), new Vector2(270, 104), Theme.Accent, Color.White, s.OnPlayOffline, 34);
            // Hidden until ShowPlayOffline runs: in the two-button layout it would cover Retry,
            // which spans 20 to 390 from the centre while this one spans 155 to 425.
            offline.Owner.SetActive(false);
            // Turns the row into three buttons of 270 at -290, 0 and 290, with gaps of 20 and a
            // margin of 25 at each end. Retry gives up the accent colour, so that "Play offline"
            // stands out as the main choice.
            s.ShowPlayOffline = () =>
            {
                // These names are set in DialogButtons; renaming a button there makes this lookup
                // return null and the callback throw.
                var notNow = card.FindDeep("Secondary")!.Transform;
                var retry = card.FindDeep("Primary")!;
                notNow.Place(Ui.Bottom, new Vector2(-290, -56), new Vector2(270, 104));
                retry.Transform.Place(Ui.Bottom, new Vector2(0, -56), new Vector2(270, 104));
                retry.GetComponent<Image>()!.Color = Theme.SurfaceRaised;
                offline.Owner.SetActive(true);
            };
            return root;
        });
        t.Register("Prefabs/QuitAlert", () =>
        {
            var (root, card) = DialogFrame(null, "QuitAlert", 620);
            var s = root.AddComponent(With(new Gamequit()));
            DialogBadge(card, "↩", Theme.AccentSoft);
            DialogTexts(card, "Leave Tovanta?", "Your games will be right here when you come back.");
            // Quit is passed as the primary, so it sits on the right and holds the starting focus.
            DialogButtons(card, "Stay", s.close, "Quit", s.quit);
            return root;
        });
        t.Register("Prefabs/Alert", () =>
        {
            var (root, card) = DialogFrame(null, "Alert", 620);
            var s = root.AddComponent(With(new Alert()));
            DialogBadge(card, "i", Theme.Secondary);
            var (h, m) = DialogTexts(card, "", "");
            // The script keeps both Text components, so heading and message can be filled in after
            // the dialog is built.
            s.heading = h;
            s.Description = m;
            // A single centred button doesn't fit DialogButtons, so the starting focus is added
            // here by hand.
            Ui.TextButton(card, "Ok", "OK", Ui.Bottom, new Vector2(0, -56), new Vector2(560, 104), Theme.Accent, Color.White, s.OnOk, 40)
                .Owner.AddComponent(new FocusStart { Auto = true });
            return root;
        });
        t.Register("Prefabs/TopGame", () =>
        {
            var b = GameTile(null, "TopGame", new Vector2(TopCardSize, TopCardSize), 60, Theme.Accent, () => new GameURL2());
            var o = b.Owner;
            // Only the scale is lowered: the rectangle stays 640 and the card draws at about 550.
            o.Transform.LocalScale = new Vector3(0.86f, 0.86f, 1);
            return o;
        });
        t.Register("Prefabs/Dot", () =>
        {
            var o = new SceneObject("Dot");
            o.Transform.Place(Ui.TopLeft, Vector2.Zero, new Vector2(26, 26));
            o.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
            var c = o.AddComponent(new Circle { Color = Theme.DotIdle });
            var dot = o.AddComponent(With(new Dot()));
            // The circle is the button's target graphic, so it has to be created first.
            var b = o.AddComponent(new Button { TargetGraphic = c });
            b.OnClick.AddListener(dot.OnclickButoon);
            return o;
        });
        // The loop variable is new on each pass, so each factory keeps its own category even
        // though it runs later.
        foreach (var c in GameCategory.All)
            t.Register(c.TileTemplate, () => GameTile(null, "GameButton", new Vector2(GridCell, GridCell), 40, c.Accent, c.NewLauncher).Owner);
    }

    private void BuildSplash(SceneObject canvas)
    {
        var gd = GameData;
        var panel = Ui.Stretched("loadingPanel", canvas);
        // GameData holds the whole panel, so acting on this one node affects the splash and
        // everything in it.
        gd.loadingPanel = panel;

        var splashObj = Ui.Stretched("Splash", panel);
        var veil = Ui.Stretched("Backdrop", splashObj);
        // Backdrop and logos each get a group, so either can be faded without the other or the
        // loading card.
        veil.AddComponent(new CanvasGroup());
        veil.AddComponent(new Image { Sprite = Ui.GradientSprite(Color.FromHex(0x23285C), Color.FromHex(0x0B0D1E)), RaycastTarget = true });

        var logos = Ui.Stretched("Logos", splashObj);
        logos.AddComponent(new CanvasGroup());
        var glow = Ui.Placed("Glow", logos, Ui.Center, new Vector2(0, -160), new Vector2(1100, 1100));
        glow.AddComponent(new Image { Sprite = Ui.Glow(Theme.Accent.WithAlpha((byte)110)), RaycastTarget = false });

        var app = Ui.Placed("TovantaLogo", logos, Ui.Center, new Vector2(0, -160), new Vector2(420, 520));
        app.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        var icon = Ui.Placed("Icon", app, Ui.Top, new Vector2(0, 0), new Vector2(340, 340));
        icon.AddComponent(new Image { Sprite = Ui.GradientSprite(Color.FromHex(0xFF8A6B), Color.FromHex(0xD9457A)), CornerRadius = 90, RaycastTarget = false, ShadowColor = new Color(0, 0, 0, 90), ShadowOffset = new Vector2(0, 18) });
        Ui.Label(icon, "Mark", "T", 230, Color.White, TextAlign.Center, bold: true);
        var word = Ui.Placed("Word", app, Ui.Bottom, new Vector2(0, -50), new Vector2(600, 100));
        word.AddComponent(new Text { Content = "Tovanta", FontSize = 84, Bold = true, Color = Theme.TextPrimary, Alignment = TextAlign.Center });

        var maker = Ui.Placed("QuorvelLogo", logos, Ui.Bottom, new Vector2(0, -260), new Vector2(600, 150));
        // At scale zero the maker's logo can't be seen until something scales it up; the node is
        // handed to SplashScreen below.
        maker.Transform.LocalScale = new Vector3(0, 0, 0);
        var by = Ui.Placed("By", maker, Ui.Top, new Vector2(0, 4), new Vector2(600, 48));
        by.AddComponent(new Text { Content = "a game collection by", FontSize = 30, Color = Theme.TextSecondary, Alignment = TextAlign.Center });
        var q = Ui.Placed("Name", maker, Ui.Bottom, new Vector2(0, -6), new Vector2(600, 80));
        q.AddComponent(new Text { Content = "QUORVEL", FontSize = 58, Bold = true, Color = Theme.AccentSoft, Alignment = TextAlign.Center });

        var loading = Ui.Placed("LoadingText", splashObj, Ui.Bottom, new Vector2(0, -200), new Vector2(860, 190));
        loading.AddComponent(new Image { Color = Theme.SurfaceRaised.WithAlpha((byte)245), CornerRadius = 40, ShadowColor = Theme.Shadow, RaycastTarget = true });
        var text = Ui.Placed("Text", loading, Ui.Top, new Vector2(0, 58), new Vector2(760, 56));
        var label = text.AddComponent(new Text { Content = "Loading games", FontSize = 36, Bold = true, Color = Theme.TextPrimary, Alignment = TextAlign.Center });
        var track = Ui.Placed("Track", loading, Ui.Top, new Vector2(0, 126), new Vector2(740, 18));
        track.AddComponent(new Image { Color = Theme.Placeholder, CornerRadius = 9, RaycastTarget = false });
        var fill = Ui.Node("Fill", track);
        // Anchored to the track's left edge at full height with no width, and pivoted on the left,
        // so it grows rightwards only. An AnchorMax.X of 0.5, for example, would cover 370 of the
        // track's 740.
        fill.Transform.AnchorMin = Vector2.Zero; fill.Transform.AnchorMax = new Vector2(0, 1); fill.Transform.Pivot = new Vector2(0, 0.5f);
        fill.Transform.SizeDelta = new Vector2(0, 0);
        fill.AddComponent(new Image { Color = Theme.Accent, CornerRadius = 9, RaycastTarget = false });
        // Below the track, where the card grows to when the pass stalls: beside the text it would cover a
        // message that runs the card's width.
        var retry = Ui.TextButton(loading, "Retry", "Retry", Ui.Bottom, new Vector2(0, -70), new Vector2(200, 80), Theme.Accent, Color.White, gd.ResumePass, 32);
        // Must stay hidden while the card is 190 high: there it would span 40 to 120 from the top,
        // across the label at 58 to 114.
        retry.Owner.SetActive(false);
        loading.AddComponent(new LoadingProgress { Label = label, Fill = fill, Track = track, Retry = retry.Owner, Backdrop = veil, Logos = logos });

        var splash = splashObj.AddComponent(With(new SplashScreen { TovantaLogo = app, QuorvelLogo = maker, LoadingText = loading, duration = 1.0f }));

        // After "Not now" on the splash's no-connection dialog, the splash still offers a way on.
        var again = Ui.Placed("TryAgain", splashObj, Ui.Bottom, new Vector2(0, -150), new Vector2(520, 110));
        // Starts invisible and deaf to taps. The node itself stays active, because the
        // SplashTryAgain that reveals the button sits on it.
        var group = again.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false });
        Ui.TextButton(again, "Button", "Try again", Ui.Center, Vector2.Zero, new Vector2(520, 110), Theme.Accent, Color.White, () =>
        {
            // The dialog's own retry: online it loads what fits, offline it shows the dialog again.
            var dialog = _engine.Templates.Load("Prefabs/InternetAlert") is { } t ? _engine.Scene.Instantiate(t, Canvas) : null;
            // OnRetry is called on the new dialog as if its button had been pressed. If the
            // template doesn't load or carries no script, the click does nothing.
            dialog?.GetComponent<InternetCheckScript>()?.OnRetry();
        }, 40);
        again.AddComponent(new SplashTryAgain { Splash = splash, Group = group, Data = gd, Canvas = Canvas });
    }
}

/// <summary>Shows the splash's "Try again" once it is waiting with no dialog and no catalogue.</summary>
public sealed class SplashTryAgain : Behaviour
{
    /// <summary>
    /// All four references are needed: with any of them null, Update returns early and the button
    /// keeps its hidden starting state.
    /// </summary>
    public SplashScreen? Splash { get; init; }
    public CanvasGroup? Group { get; init; }
    public Catalogue.GameData? Data { get; init; }
    public SceneObject? Canvas { get; init; }

    protected override void Update()
    {
        if (Splash is null || Group is null || Data is null || Canvas is null || Engine is null) return;
        // Finds the dialog by the name its template gives the root, and only among the canvas's
        // direct children, so renaming or re-parenting it would break this test. One already
        // queued for destruction counts as gone.
        bool dialog = Canvas.Children.Any(c => c.Name == "InternetAlert" && !c.IsDestroyed && !Engine.Scene.IsPendingDestroy(c));
        // InFlight counts the engine's requests of whatever kind. If a tap starts one, the count
        // becomes 1 and the button hides until it is back to 0.
        bool show = Splash.Decided && !Data.jsonLoad && !dialog && Engine.Http.InFlight == 0;
        Group.Alpha = show ? 1 : 0;
        // Follows the visibility, so the invisible button can't swallow taps meant for the splash.
        Group.BlocksRaycasts = show;
    }
}
