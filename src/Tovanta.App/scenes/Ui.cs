using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Scenes;

/// <summary>Small builders that keep the scene code readable.</summary>
internal static class Ui
{
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    public static SceneObject Node(string name, SceneObject? parent) => new(name, parent);

    public static SceneObject Stretched(string name, SceneObject? parent, float l = 0, float t = 0, float r = 0, float b = 0)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Stretch(l, t, r, b);
        return o;
    }

    public static SceneObject Placed(string name, SceneObject? parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Place(anchor, pos, size);
        return o;
    }

    /// <summary>A strip across the parent's width at the top (or bottom), of a fixed height.</summary>
    public static SceneObject Band(string name, SceneObject parent, float height, bool top = true, float y = 0)
    {
        var o = new SceneObject(name, parent);
        var t = o.Transform;
        t.AnchorMin = new Vector2(0, top ? 0 : 1);
        t.AnchorMax = new Vector2(1, top ? 0 : 1);
        t.Pivot = new Vector2(0.5f, top ? 0 : 1);
        t.SizeDelta = new Vector2(0, height);
        t.AnchoredPosition = new Vector2(0, y);
        return o;
    }

    public static Image Fill(SceneObject o, Color c, float radius = 0, bool raycast = false) =>
        o.AddComponent(new Image { Color = c, CornerRadius = radius, RaycastTarget = raycast });

    public static Text Label(SceneObject parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var o = Stretched(name, parent);
        return o.AddComponent(new Text { Content = text, FontSize = size, Color = color, Alignment = align, Bold = bold });
    }

    /// <summary>A rounded button with a label, wired to an action.</summary>
    public static Button TextButton(SceneObject parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size,
        Color bg, Color fg, Action onClick, float fontSize = 40, float radius = -1)
    {
        var o = Placed(name, parent, anchor, pos, size);
        var img = o.AddComponent(new Image { Color = bg, CornerRadius = radius < 0 ? size.Y / 2 : radius });
        var b = o.AddComponent(new Button { TargetGraphic = img });
        b.OnClick.AddListener(onClick);
        Label(o, "Label", label, fontSize, fg, TextAlign.Center, bold: true);
        return b;
    }

    /// <summary>A round icon button: a glyph on a soft disc.</summary>
    public static Button IconButton(SceneObject parent, string name, string glyph, Vector2 anchor, Vector2 pos, float size, Action onClick, Color? bg = null, Color? fg = null, float glyphSize = 0)
    {
        var o = Placed(name, parent, anchor, pos, new Vector2(size, size));
        var img = o.AddComponent(new Image { Color = bg ?? Theme.SurfaceRaised, CornerRadius = size / 2 });
        var b = o.AddComponent(new Button { TargetGraphic = img });
        b.OnClick.AddListener(onClick);
        Label(o, "Glyph", glyph, glyphSize > 0 ? glyphSize : size * 0.46f, fg ?? Theme.TextPrimary, TextAlign.Center, bold: true);
        return b;
    }

    /// <summary>A vertical gradient texture, top colour to bottom colour.</summary>
    public static Texture2D Gradient(Color top, Color bottom, int height = 64)
    {
        // A screen's opaque backdrop lets the frame skip what lies beneath it, a whole screen's worth.
        var t = new Texture2D(1, height) { Opaque = top.A == 255 && bottom.A == 255 };
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1));
            int i = y * 4;
            t.Pixels[i] = c.R; t.Pixels[i + 1] = c.G; t.Pixels[i + 2] = c.B; t.Pixels[i + 3] = c.A;
        }
        return t;
    }

    public static Sprite GradientSprite(Color top, Color bottom)
    {
        var t = Gradient(top, bottom);
        return Sprite.Create(t, new RectF(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100);
    }

    /// <summary>A soft radial glow, for splash and header light.</summary>
    public static Sprite Glow(Color c, int size = 128)
    {
        var t = new Texture2D(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - r + 0.5f) * (x - r + 0.5f) + (y - r + 0.5f) * (y - r + 0.5f)) / r;
                float a = MathF.Max(0, 1 - d);
                a = a * a;
                int i = (y * size + x) * 4;
                t.Pixels[i] = c.R; t.Pixels[i + 1] = c.G; t.Pixels[i + 2] = c.B; t.Pixels[i + 3] = (byte)(c.A * a);
            }
        return Sprite.Create(t, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100);
    }
}
