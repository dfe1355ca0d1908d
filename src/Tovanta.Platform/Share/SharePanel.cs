using System.Numerics;
using Tovanta.App;
using Tovanta.App.Menu;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.Platform.Share;

/// <summary>
/// The share sheet as an in-app panel above everything: the text to share, with Copy (to the
/// clipboard), Send by e-mail (a mailto address the mail app opens) and Close. Call on the main thread.
/// </summary>
public sealed class SharePanel : IShareSheet
{
    public const string ObjectName = "SharePanel";

    private readonly EngineHost _engine;
    private SceneObject? _panel;
    private Text? _note;

    public SharePanel(EngineHost engine) { _engine = engine; }

    public string Title { get; private set; } = "";
    public string Text { get; private set; } = "";

    /// <summary>The panel's object while it is shown.</summary>
    public SceneObject? Panel => _panel is { IsDestroyed: false } p && !_engine.Scene.IsPendingDestroy(p) ? p : null;

    /// <summary>A mailto address with no recipient, so the user picks one in the mail app.</summary>
    public static string MailtoFor(string subject, string body) =>
        "mailto:?subject=" + DropDownMenu.MyEscapeURL(subject) + "&body=" + DropDownMenu.MyEscapeURL(body);

    public void Share(string title, string text)
    {
        Close();
        Title = title;
        Text = text;
        _panel = Build(title, text);
    }

    public void Copy()
    {
        _engine.Backend.Clipboard = Text;
        if (_note is not null) _note.Content = "Copied to the clipboard";
    }

    public void SendByEmail()
    {
        _engine.OpenURL(MailtoFor(Title, Text));
        Close();
    }

    public void Close()
    {
        if (Panel is { } p) _engine.Scene.Destroy(p);
        _panel = null;
        _note = null;
    }

    private SceneObject Build(string title, string text)
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent(new Canvas { Layer = UiLayer.SharePanel });
        // The same reference as the app's canvas, fitted whole into a window of any shape.
        root.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1080, 1920), Fit = true });
        root.Transform.Stretch();
        root.AddComponent(new DismissAction(Close));

        var scrim = new SceneObject("Scrim", root);
        scrim.Transform.Stretch();
        var scrimImg = scrim.AddComponent(new Image { Color = Theme.Scrim, RaycastTarget = true });
        var scrimBtn = scrim.AddComponent(new Button { TargetGraphic = scrimImg, PressDarken = 0, HoverBrighten = 0, Focusable = false, HoverOutline = false });
        scrimBtn.OnClick.AddListener(Close);

        var card = new SceneObject("Card", root);
        card.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 980));
        card.AddComponent(new Image { Color = Theme.Surface, CornerRadius = 36, ShadowColor = Theme.Shadow, RaycastTarget = true });

        var head = new SceneObject("Title", card);
        head.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(820, 60));
        head.AddComponent(new Text { Content = "Share", FontSize = 48, Bold = true, Color = Theme.TextPrimary });

        var body = new SceneObject("Text", card);
        body.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(820, 440));
        body.AddComponent(new Image { Color = Theme.SurfaceRaised, CornerRadius = 20, RaycastTarget = false });
        var bodyText = new SceneObject("Body", body);
        bodyText.Transform.Stretch(28, 24, 28, 24);
        bodyText.AddComponent(new Text { Content = text, FontSize = 30, Color = Theme.TextPrimary, Wrap = true, Alignment = TextAlign.TopLeft });

        var note = new SceneObject("Note", card);
        note.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 600), new Vector2(820, 44));
        _note = note.AddComponent(new Text { Content = "", FontSize = 28, Color = Theme.AccentSoft, Alignment = TextAlign.Center });

        AddButton(card, "Copy", "Copy", new Vector2(0, 670), Theme.SurfaceRaised, Copy).AddComponent(new FocusStart { Auto = true });
        AddButton(card, "Email", "Send by e-mail", new Vector2(0, 780), Theme.Accent, SendByEmail);
        AddButton(card, "Close", "Close", new Vector2(0, 890), Theme.Surface, Close, height: 70);

        root.SetParent(_engine.Scene.Root);
        return root;
    }

    private static SceneObject AddButton(SceneObject card, string name, string label, Vector2 top, Color bg, Action act, float height = 96)
    {
        var o = new SceneObject(name, card);
        o.Transform.Place(new Vector2(0.5f, 0), top, new Vector2(820, height));
        var img = o.AddComponent(new Image { Color = bg, CornerRadius = height / 2 });
        var b = o.AddComponent(new Button { TargetGraphic = img });
        b.OnClick.AddListener(act);
        var l = new SceneObject("Label", o);
        l.Transform.Stretch();
        l.AddComponent(new Text { Content = label, FontSize = 36, Bold = true, Color = Color.White, Alignment = TextAlign.Center });
        return o;
    }
}
