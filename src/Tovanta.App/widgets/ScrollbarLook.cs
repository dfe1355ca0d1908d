using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Widgets;

/// <summary>
/// Draws a scroll bar's handle, sized to the visible share of the list; hidden when everything fits.
/// Drawing changes nothing: the bar learns its handle's size when a drag on it begins, the one time
/// the size is used. It goes on its object before the bar, so drags on the track come to it first.
/// </summary>
public sealed class ScrollbarLook : Graphic, IDragHandler
{
    public Scrollbar? Bar { get; init; }
    public ScrollRect? View { get; init; }

    public ScrollbarLook() { RaycastTarget = false; }

    /// <summary>The handle's share of the track, or null when the whole list fits in its view.</summary>
    private float? Share()
    {
        if (View?.content is null) return null;
        var viewH = View.Transform.Rect.Height;
        var contentH = View.content.Rect.Height;
        if (contentH <= viewH + 1) return null;
        return Math.Clamp(viewH / contentH, 0.08f, 1f);
    }

    public override void Draw(DrawContext ctx, RectF rect, float scale)
    {
        if (Bar is null || Share() is not { } share) return;
        float h = rect.Height * share;
        float y = rect.Y + (rect.Height - h) * Bar.value;
        ctx.Backend.FillRect(new RectF(rect.X, y, rect.Width, h), color, rect.Width / 2);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (Bar is null) return;
        if (Share() is { } share) Bar.size = share;
        Bar.OnBeginDrag(e);
    }

    public void OnDrag(PointerEvent e) => Bar?.OnDrag(e);

    public void OnEndDrag(PointerEvent e) => Bar?.OnEndDrag(e);
}
