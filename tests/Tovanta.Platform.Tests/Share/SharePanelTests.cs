using System.Numerics;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.UI;
using Tovanta.Platform.Share;

namespace Tovanta.Platform.Tests.Share;

public sealed class SharePanelTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly EngineHost _engine;
    private readonly List<string> _opened = new();
    private readonly SharePanel _panel;
    private int _clicksBelow;

    public SharePanelTests()
    {
        _engine = new EngineHost(_backend, new ManualClock(), new Log { ToConsole = false }, new EngineOptions());
        _engine.UrlOpener = u => { _opened.Add(u); return Task.FromResult(true); };
        // The app's canvas, with a button over the whole window that must not see the panel's taps.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas { Layer = UiLayer.Screens });
        canvas.Transform.Stretch();
        var below = new SceneObject("Below", canvas);
        below.Transform.Stretch();
        var img = below.AddComponent(new Image { RaycastTarget = true });
        below.AddComponent(new Button { TargetGraphic = img }).OnClick.AddListener(() => _clicksBelow++);
        _engine.Scene.Load(canvas);
        _engine.RunFrame();
        _panel = new SharePanel(_engine);
    }

    public void Dispose() => _engine.Dispose();

    private void Click(Vector2 p)
    {
        _engine.RunFrame();
        _backend.Click(p);
        _engine.RunFrame();
    }

    /// <summary>Lays the panel out, then taps the middle of one of its controls.</summary>
    private void Click(string name)
    {
        _engine.RunFrame();
        Click(_panel.Panel!.FindDeep(name)!.Transform.WorldRect.Center);
    }

    [Fact]
    public void Shows_the_text_above_the_app_and_copies_it_to_the_clipboard()
    {
        _panel.Share("Tovanta", "Play now\n\nhttp://127.0.0.1/store");
        _engine.RunFrame();
        var root = _engine.Scene.Find(SharePanel.ObjectName)!;
        Assert.Same(_engine.Scene.Root, root.Parent);
        Assert.Equal(UiLayer.SharePanel, root.GetComponent<Canvas>()!.Layer);
        Assert.Contains(_backend.TextsDrawn, t => t.Text.Contains("Play now", StringComparison.Ordinal));

        Click("Copy");
        Assert.Equal("Play now\n\nhttp://127.0.0.1/store", _backend.Clipboard);
        Assert.NotNull(_panel.Panel);
        Assert.Equal(0, _clicksBelow);
    }

    [Fact]
    public void Send_by_email_opens_an_escaped_mailto_and_closes()
    {
        _panel.Share("Tovanta - King", "Hi\n\nLink: http://x/y?a=1&b=2");
        Click("Email");
        Assert.Equal("mailto:?subject=Tovanta%20-%20King&body=Hi%0a%0aLink%3a%20http%3a%2f%2fx%2fy%3fa%3d1%26b%3d2", Assert.Single(_opened));
        _engine.RunFrame();
        Assert.Null(_engine.Scene.Find(SharePanel.ObjectName));
        Assert.Equal(0, _clicksBelow);
    }

    [Fact]
    public void Close_and_the_scrim_close_it_and_a_second_share_replaces_the_first()
    {
        _panel.Share("t", "first");
        _panel.Share("t", "second");
        _engine.RunFrame();
        Assert.Single(_engine.Scene.RootObjects, o => o.Name == SharePanel.ObjectName);

        Click("Close");
        Assert.Null(_engine.Scene.Find(SharePanel.ObjectName));

        _panel.Share("t", "third");
        Click(new Vector2(5, 5));
        Assert.Null(_panel.Panel);
        Assert.Null(_engine.Scene.Find(SharePanel.ObjectName));
        Assert.Equal(0, _clicksBelow);
    }

    [Fact]
    public void Escape_closes_the_panel_and_reaches_nothing_beneath()
    {
        _panel.Share("t", "text");
        _engine.RunFrame();
        _engine.RunFrame();
        // Its first button holds the keyboard: Enter copies.
        Assert.Equal("Copy", _engine.Ui.Focus.Current?.Name);
        _backend.Tap(Tovanta.Engine.Input.Key.Escape);
        _engine.RunFrame();
        Assert.False(_engine.Input.GetKeyDown(Tovanta.Engine.Input.Key.Escape));
        _engine.RunFrame();
        Assert.Null(_panel.Panel);
        Assert.Equal(0, _clicksBelow);
    }
}
