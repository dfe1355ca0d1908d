using System.Numerics;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.Bench;

/// <summary>
/// A category-style screen: a header and a scroll view holding a grid of game buttons (rounded card,
/// icon, title), laid out at the app's 1080x1920 reference on a 540x960 window.
/// </summary>
public sealed class GridScene : IDisposable
{
    public const int Columns = 4;
    public const int DrawCallsPerItem = 3;

    public GridScene(int items)
    {
        Items = items;
        Backend = new CountingBackend(new HeadlessBackend(540, 960));
        Clock = new ManualClock();
        Engine = new EngineHost(Backend, Clock, new Log { ToConsole = false }, new EngineOptions());

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new CanvasScaler { ReferenceResolution = new(1080, 1920), MatchWidthOrHeight = 0 });
        var header = new SceneObject("Header", canvas);
        header.Transform.AnchorMin = Vector2.Zero; header.Transform.AnchorMax = new(1, 0); header.Transform.Pivot = Vector2.Zero;
        header.Transform.SizeDelta = new(0, 172);
        header.AddComponent(new Image { Color = Color.FromHex(0x1B1E36) });

        var view = new SceneObject("Viewport", canvas);
        view.Transform.Stretch(top: 172);
        view.AddComponent(new Image { Color = Color.FromHex(0x0E1020) });
        view.AddComponent(new RectMask());
        Scroll = view.AddComponent(new ScrollRect { Inertia = false });

        var content = new SceneObject("Content", view);
        content.Transform.AnchorMin = Vector2.Zero; content.Transform.AnchorMax = new(1, 0); content.Transform.Pivot = Vector2.Zero;
        content.Transform.SizeDelta = Vector2.Zero;
        content.AddComponent(new GridLayoutGroup { CellSize = new(250, 320), CellSpacing = new(12, 12), ColumnCount = Columns, FitContent = true, PaddingTop = 12 });
        Scroll.Content = content.Transform;

        var icon = Texture2D.SolidColor(Color.FromHex(0x3A7BD5), 256, 256);
        var sprite = Sprite.Whole(icon);
        for (int i = 0; i < items; i++)
        {
            var card = new SceneObject("Game" + i, content);
            var bg = card.AddComponent(new Image { Color = Color.FromHex(0x2B2F4A), CornerRadius = 24 });
            var b = card.AddComponent(new Button { TargetGraphic = bg });
            b.OnClick.AddListener(() => Clicks++);
            var pic = new SceneObject("Icon", card);
            pic.Transform.Place(new(0.5f, 0), new(0, 12), new(226, 226));
            pic.AddComponent(new Image { Sprite = sprite, CornerRadius = 20, RaycastTarget = false });
            var title = new SceneObject("Title", card);
            title.Transform.AnchorMin = new(0, 1); title.Transform.AnchorMax = new(1, 1); title.Transform.Pivot = new(0.5f, 1);
            title.Transform.SizeDelta = new(-16, 70);
            title.AddComponent(new Text { Content = "Game number " + i, FontSize = 30, Alignment = TextAlign.Center, Ellipsis = true });
        }
        Engine.Scene.Load(canvas);
        Frame();
        Frame();
    }

    public int Items { get; }
    public CountingBackend Backend { get; }
    public ManualClock Clock { get; }
    public EngineHost Engine { get; }
    public ScrollRect Scroll { get; }
    public int Clicks { get; private set; }

    public void Frame()
    {
        Clock.Advance(1 / 60.0);
        Engine.RunFrame();
    }

    public void Dispose() => Engine.Dispose();
}
