using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Widgets;

/// <summary>
/// Draws a scroll bar's handle, sized to the visible share of the list; hidden when everything fits.
/// The handle is drawn thin along the right edge of a wider strip, and the whole strip takes drags,
/// so a mouse can grab it without aiming at a few pixels. Drawing changes nothing: the bar learns
/// its handle's size when a drag on it begins, the one time the size is used. It goes on its object
/// before the bar, so drags on the track come to it first.
/// </summary>
public sealed class ScrollbarLook : Graphic, IDragHandler
{
    /// <summary>Width of the drawn handle, in reference units; the strip is as wide as its object.</summary>
    public float HandleWidth { get; init; } = 10;
    /// <summary>Gap between the handle and the strip's right edge, in reference units.</summary>
    public float HandleInset { get; init; }
    public Scrollbar? Bar { get; init; }
    public ScrollRect? View { get; init; }

    // Where in the handle the drag took hold, so the handle stays under the pointer instead of
    // jumping to centre on it; zero for a press on the track, which does centre it.
    private float _grab;

    /// <summary>The handle's share of the track, or null when the whole list fits in its view.</summary>
    private float? Share()
    {
        if (View?.Content is null) return null;
        var viewH = View.Transform.Rect.Height;
        var contentH = View.Content.Rect.Height;
        if (contentH <= viewH + 1) return null;
        return Math.Clamp(viewH / contentH, 0.08f, 1f);
    }

    public override void Draw(DrawContext ctx, RectF rect, float scale)
    {
        if (Bar is null || Share() is not { } share) return;
        float w = MathF.Min(rect.Width, HandleWidth * scale);
        float h = rect.Height * share;
        float y = rect.Y + (rect.Height - h) * Bar.Value;
        float right = rect.Right - MathF.Min(rect.Width - w, HandleInset * scale);
        ctx.Backend.FillRect(new RectF(right - w, y, w, h), Color, w / 2);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (Bar is null || Share() is not { } share) return;
        Bar.Size = share;
        var r = Transform.WorldRect;
        float h = r.Height * share;
        float top = r.Y + (r.Height - h) * Bar.Value;
        float at = e.PressPosition.Y;
        _grab = at >= top && at <= top + h ? at - (top + h / 2) : 0;
        OnDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (Bar is null || Share() is null) return;
        Bar.OnDrag(new PointerEvent { Position = e.Position - new Vector2(0, _grab), PressPosition = e.PressPosition, Delta = e.Delta, Button = e.Button });
    }

    public void OnEndDrag(PointerEvent e) => Bar?.OnEndDrag(e);
}
