using System.Numerics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;

namespace Tovanta.Engine.UI;

/// <summary>Scrolling asked for by the keyboard: keeping the focus in view, and the paging keys.</summary>
public sealed partial class ScrollRect
{
    /// <summary>Scrolls the least that brings a window rectangle inside the view, <paramref name="margin"/> pixels clear of its edges.</summary>
    public void Reveal(RectF world, float margin)
    {
        if (Content is null) return;
        var view = Transform.WorldRect;
        float k = Scale;
        var move = Vector2.Zero;
        if (Vertical) move.Y = Shift(world.Y, world.Bottom, view.Y + margin, view.Bottom - margin) / k;
        if (Horizontal) move.X = Shift(world.X, world.Right, view.X + margin, view.Right - margin) / k;
        if (move == Vector2.Zero) return;
        StopMovement();
        SetContent(Content.AnchoredPosition + move);
    }

    // How far the content must move (positive: down or right) so [a, b] sits inside [lo, hi].
    private static float Shift(float a, float b, float lo, float hi)
    {
        if (b - a > hi - lo || a < lo) return lo - a;
        if (b > hi) return hi - b;
        return 0;
    }

    /// <summary>Scrolls half a view toward an arrow's direction; false when the list is already at that end.</summary>
    public bool ScrollStep(Key direction)
    {
        if (Content is null) return false;
        var before = Content.AnchoredPosition;
        var half = Transform.Rect.Size / 2;
        var move = direction switch
        {
            Key.Down when Vertical => new Vector2(0, -half.Y),
            Key.Up when Vertical => new Vector2(0, half.Y),
            Key.Right when Horizontal => new Vector2(-half.X, 0),
            Key.Left when Horizontal => new Vector2(half.X, 0),
            _ => Vector2.Zero,
        };
        if (move == Vector2.Zero) return false;
        StopMovement();
        SetContent(before + move);
        return Content.AnchoredPosition != before;
    }

    /// <summary>PageUp and PageDown move most of a view; Home and End go to the ends. True when the content moved.</summary>
    public bool ScrollByKey(Key key)
    {
        if (Content is null) return false;
        var before = Content.AnchoredPosition;
        StopMovement();
        float page = Transform.Rect.Height * 0.9f;
        switch (key)
        {
            case Key.PageDown: SetContent(Content.AnchoredPosition + new Vector2(0, -page)); break;
            case Key.PageUp: SetContent(Content.AnchoredPosition + new Vector2(0, page)); break;
            case Key.Home: NormalizedPosition = NormalizedPosition with { Y = 0 }; break;
            case Key.End: NormalizedPosition = NormalizedPosition with { Y = 1 }; break;
        }
        return Content.AnchoredPosition != before;
    }
}
