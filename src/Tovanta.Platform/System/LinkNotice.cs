using System.Collections;
using System.Numerics;
using Tovanta.App;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.Platform.System;

/// <summary>
/// A short notice at the bottom of the window when the desktop could not open an outside address:
/// it says so, shows the address and offers to copy it. It goes by itself after a few seconds and
/// takes only the taps on its own card. Call on the main thread.
/// </summary>
public sealed class LinkNotice
{
    public const string ObjectName = "LinkNotice";
    public const string Message = "This link could not be opened";
    public const double ShowSeconds = 10;

    private readonly EngineHost _engine;
    private SceneObject? _root;
    private Text? _action;

    public LinkNotice(EngineHost engine) { _engine = engine; }

    public string Url { get; private set; } = "";

    /// <summary>The notice's object while it is shown.</summary>
    public SceneObject? Root => _root is { IsDestroyed: false } r && !_engine.Scene.IsPendingDestroy(r) ? r : null;

    public void Show(string url)
    {
        Close();
        Url = url;
        _root = Build(url);
        _engine.RequestRedraw();
    }

    public void Copy()
    {
        _engine.Backend.Clipboard = Url;
        if (_action is not null) _action.Content = "Copied";
        _engine.RequestRedraw();
    }

    public void Close()
    {
        if (Root is { } r) _engine.Scene.Destroy(r);
        _root = null;
        _action = null;
        _engine.RequestRedraw();
    }

    private SceneObject Build(string url)
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent(new Canvas { Layer = UiLayer.Toasts });
        root.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1080, 1920), Fit = true });
        root.Transform.Stretch();

        var card = new SceneObject("Card", root);
        card.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(960, 200));
        card.AddComponent(new Image { Color = Theme.SurfaceRaised, CornerRadius = 32, ShadowColor = Theme.Shadow, RaycastTarget = true });

        var title = new SceneObject("Message", card);
        title.Transform.Place(new Vector2(0, 0), new Vector2(44, 30), new Vector2(600, 56));
        title.AddComponent(new Text { Content = Message, FontSize = 36, Bold = true, Color = Theme.TextPrimary });
        var address = new SceneObject("Address", card);
        address.Transform.Place(new Vector2(0, 0), new Vector2(44, 104), new Vector2(600, 50));
        address.AddComponent(new Text { Content = url, FontSize = 28, Color = Theme.TextSecondary, Ellipsis = true });

        var copy = new SceneObject("Copy", card);
        copy.Transform.Place(new Vector2(1, 0.5f), new Vector2(-128, 0), new Vector2(220, 92));
        var bg = copy.AddComponent(new Image { Color = Theme.Accent, CornerRadius = 46 });
        copy.AddComponent(new Button { TargetGraphic = bg }).OnClick.AddListener(Copy);
        var label = new SceneObject("Label", copy);
        label.Transform.Stretch();
        _action = label.AddComponent(new Text { Content = "Copy link", FontSize = 32, Bold = true, Color = Color.White, Alignment = TextAlign.Center });

        var close = new SceneObject("Close", card);
        close.Transform.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(56, 56));
        var disc = close.AddComponent(new Image { Color = new Color(0, 0, 0, 0), CornerRadius = 28 });
        close.AddComponent(new Button { TargetGraphic = disc }).OnClick.AddListener(Close);
        var x = new SceneObject("Glyph", close);
        x.Transform.Stretch();
        x.AddComponent(new Text { Content = "✕", FontSize = 28, Color = Theme.TextSecondary, Alignment = TextAlign.Center });

        root.AddComponent(new Expiry { Notice = this });
        root.SetParent(_engine.Scene.Root);
        return root;
    }

    /// <summary>Takes the notice away after a while; a timed wait, so a still screen still wakes for it.</summary>
    private sealed class Expiry : Behaviour
    {
        public LinkNotice? Notice { get; init; }

        protected override void Start() => StartRoutine(Expire());

        private IEnumerator Expire()
        {
            yield return new WaitForSeconds(ShowSeconds);
            if (Notice?.Root == Owner) Notice.Close();
        }
    }
}
