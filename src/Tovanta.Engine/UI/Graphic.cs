using System.Numerics;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.UI;

/// <summary>What a graphic is handed when it draws.</summary>
public sealed class DrawContext
{
    internal DrawContext(IBackend backend, FontSet fonts) { Backend = backend; Fonts = fonts; }
    public IBackend Backend { get; }
    public FontSet Fonts { get; }
    /// <summary>The clip in window pixels that applies to this draw.</summary>
    public RectF Clip { get; internal set; }
    /// <summary>Multiplied into every colour: a fading parent dims its children.</summary>
    public float Alpha { get; internal set; } = 1;

    /// <summary>How much smaller a pressed button (with its children) is drawn.</summary>
    public const float PressedScale = 0.96f;

    // Where layout rectangles land when drawn: p * MapScale + MapOffset. Only a pressed button
    // moves them, shrinking itself and what it holds about its own centre.
    internal float MapScale { get; private set; } = 1;
    internal System.Numerics.Vector2 MapOffset { get; private set; }

    internal RectF Map(RectF r) => MapScale == 1 && MapOffset == default
        ? r
        : new RectF(r.X * MapScale + MapOffset.X, r.Y * MapScale + MapOffset.Y, r.Width * MapScale, r.Height * MapScale);

    /// <summary>Starts drawing a pressed button smaller; returns the mapping to restore after it.</summary>
    internal (float, System.Numerics.Vector2) PressShrink(Button? button, ref RectF rect)
    {
        var before = (MapScale, MapOffset);
        if (button is not { PressScale: true, IsPressed: true, Interactable: true }) return before;
        var c = rect.Center;
        MapOffset = c + (MapOffset - c) * PressedScale;
        MapScale *= PressedScale;
        rect = new RectF(c.X - rect.Width * PressedScale / 2, c.Y - rect.Height * PressedScale / 2, rect.Width * PressedScale, rect.Height * PressedScale);
        return before;
    }

    internal void RestoreMap((float Scale, System.Numerics.Vector2 Offset) m) => (MapScale, MapOffset) = m;
}

/// <summary>The app's two faces.</summary>
public sealed class FontSet
{
    public FontSet(Font regular, Font bold) { Regular = regular; Bold = bold; }
    public Font Regular { get; }
    public Font Bold { get; }
}

/// <summary>A drawn element. When <see cref="RaycastTarget"/> is set it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws into the object's rectangle in window pixels.</summary>
    public abstract void Draw(DrawContext ctx, RectF rect, float scale);

    /// <summary>
    /// The texture this graphic draws, if any. While a graphic in the scene holds a texture its
    /// uploaded copy is kept, even when hidden; once none does and no frame draws it, it is freed.
    /// </summary>
    public virtual Texture2D? DrawnTexture => null;

    protected static Color Fade(Color c, float alpha) => alpha >= 1 ? c : c.WithAlpha((byte)(c.A * alpha));
}

/// <summary>Fades an object and its children; also blocks the pointer when <see cref="BlocksRaycasts"/> is false.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// A sprite, or a plain colour when there is no sprite, with optional rounded corners, a border and
/// a soft shadow.
/// </summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Corner radius in layout units.</summary>
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }
    public Color? BorderColor { get; set; }
    public float BorderWidth { get; set; }
    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0, 6);
    /// <summary>Colour drawn behind a sprite with transparent parts (or while the sprite is missing).</summary>
    public Color? Backdrop { get; set; }

    public override Texture2D? DrawnTexture => Sprite?.Texture;

    public override void Draw(DrawContext ctx, RectF rect, float scale)
    {
        if (rect.Width <= 0.5f || rect.Height <= 0.5f) return;
        float radius = CornerRadius * scale;
        if (ShadowColor is Color sc)
        {
            var off = ShadowOffset * scale;
            ctx.Backend.FillRect(new RectF(rect.X + off.X, rect.Y + off.Y, rect.Width, rect.Height), Fade(sc, ctx.Alpha), radius);
        }
        if (Backdrop is Color bd) ctx.Backend.FillRect(rect, Fade(bd, ctx.Alpha), radius);
        var tint = Fade(Color, ctx.Alpha);
        if (Sprite is { } s)
        {
            var dst = rect;
            if (PreserveAspect && s.Rect.Width > 0 && s.Rect.Height > 0)
            {
                float ar = s.Rect.Width / s.Rect.Height;
                if (rect.Width / rect.Height > ar) { float w = rect.Height * ar; dst = new RectF(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height); }
                else { float h = rect.Width / ar; dst = new RectF(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h); }
            }
            // Sprite rectangles count rows from the bottom; textures store the top row first.
            var src = new RectF(s.Rect.X, s.Texture.Height - s.Rect.Y - s.Rect.Height, s.Rect.Width, s.Rect.Height);
            ctx.Backend.DrawTexture(s.Texture, src, dst, tint, radius);
        }
        else if (Backdrop is null)
        {
            ctx.Backend.FillRect(rect, tint, radius);
        }
        if (BorderColor is Color b && BorderWidth > 0)
            ctx.Backend.StrokeRect(rect, Fade(b, ctx.Alpha), BorderWidth * scale, radius);
    }
}

/// <summary>
/// Catches the pointer over its rectangle and draws nothing: a scroll view with gaps between its
/// items still takes the wheel and drags there, instead of leaving them to what lies behind it.
/// </summary>
public sealed class HitArea : Graphic
{
    public override void Draw(DrawContext ctx, RectF rect, float scale) { }
}

/// <summary>A filled circle inscribed in the rectangle (page dots, badges).</summary>
public sealed class Circle : Graphic
{
    public override void Draw(DrawContext ctx, RectF rect, float scale) =>
        ctx.Backend.FillCircle(rect.Center, MathF.Min(rect.Width, rect.Height) / 2, Fade(Color, ctx.Alpha));
}

/// <summary>A ring of dots of fading strength, turned by the object's rotation: a loading indicator.</summary>
public sealed class Spinner : Graphic
{
    public int Dots { get; set; } = 10;

    public override void Draw(DrawContext ctx, RectF rect, float scale)
    {
        var c = rect.Center;
        float r = MathF.Min(rect.Width, rect.Height) / 2;
        float dot = r * 0.16f;
        float turn = -Transform.LocalRotation * MathF.PI / 180f;
        for (int i = 0; i < Dots; i++)
        {
            float a = turn + i * 2 * MathF.PI / Dots;
            var p = new Vector2(c.X + (r - dot) * MathF.Cos(a), c.Y + (r - dot) * MathF.Sin(a));
            // The bright head leads the turn (counter-clockwise as the rotation grows), its tail fades behind.
            float strength = (Dots - i) / (float)Dots;
            ctx.Backend.FillCircle(p, dot * (0.55f + 0.45f * strength), Fade(Color.WithAlpha((byte)(Color.A * strength)), ctx.Alpha));
        }
    }
}
