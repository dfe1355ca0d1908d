using System.Numerics;

namespace Tovanta.Engine.Graphics;

/// <summary>A drawable region of a texture, with its pivot (0,0 lower-left) and pixels per unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    public static Sprite Create(Texture2D t, RectF rect, Vector2 pivot, float pixelsPerUnit) => new(t, rect, pivot, pixelsPerUnit);

    public static Sprite Whole(Texture2D t) => new(t, new RectF(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100);
}
