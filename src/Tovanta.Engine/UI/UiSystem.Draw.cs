using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.UI;

// The draw pass: every canvas in its layer's order, each object's graphics before its children,
// culled to the clip of its masked ancestors. What it draws is what the pointer and the focus can
// reach next frame, so the targets are recorded here, as they are drawn.
public sealed partial class UiSystem
{
    private List<HitTarget> _targets = new();
    private List<HitTarget> _building = new();
    private readonly List<Canvas> _drawOrder = new();

    public void Draw(Scene scene, DrawContext ctx)
    {
        _building.Clear();
        BeginFocusCollection();
        var screen = new RectF(0, 0, _engine.Screen.Width, _engine.Screen.Height);
        // Root canvases and the nested ones that sort themselves, found by the layout pass, in one order.
        var all = _drawOrder;
        RootCanvases(scene, all);
        foreach (var c in _nested)
            if (c.IsAttached && c.Owner.ActiveInHierarchy) all.Add(c);
        SortByOrder(all);
        foreach (var canvas in all)
        {
            ctx.Clip = screen;
            ctx.Alpha = 1;
            DrawNode(canvas.Owner, ctx, true);
        }
        (_targets, _building) = (_building, _targets);
        _drawnCanvases.Clear();
        _drawnCanvases.AddRange(all);
        DrawTooltip(ctx, screen);
        AfterDraw();
    }

    private void DrawNode(SceneObject o, DrawContext ctx, bool raycasts)
    {
        var t = o.Transform;
        var rect = ctx.Map(t.WorldRect);
        float alphaBefore = ctx.Alpha;
        var group = o.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            ctx.Alpha *= group.Alpha;
            if (!group.BlocksRaycasts) raycasts = false;
            if (ctx.Alpha <= 0.003f) { ctx.Alpha = alphaBefore; return; }
        }
        var button = o.GetComponent<Button>();
        var mapBefore = ctx.PressShrink(button, ref rect);
        bool visible = rect.Overlaps(ctx.Clip);
        foreach (var c in o.Components)
        {
            if (c is not Graphic g) continue;
            if (visible)
            {
                if (button is not null && button.TargetGraphic == g && button.TintFactor != 1)
                    DrawTinted(g, ctx, rect, t.WorldScale * ctx.MapScale, button.TintFactor);
                else
                    g.Draw(ctx, rect, t.WorldScale * ctx.MapScale);
            }
            // A pressed button is drawn a touch smaller; it still catches the pointer where it stands.
            if (g.RaycastTarget && raycasts) _building.Add(new HitTarget(g, o, t.WorldRect, ctx.Clip));
        }
        if (raycasts && visible) Collect(o, rect, ctx.Clip);
        var clipBefore = ctx.Clip;
        if (o.GetComponent<RectMask>() is not null) ctx.Clip = ctx.Clip.Intersect(rect);
        bool pushed = clipBefore != ctx.Clip;
        if (pushed) ctx.Backend.PushClip(ctx.Clip);
        if (ctx.Clip.Width > 0 && ctx.Clip.Height > 0)
        {
            var children = o.Children;
            var (start, end) = t.ChildWindow ?? (0, children.Count);
            for (int i = start; i < end && i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf || child.IsDestroyed || IsNestedCanvas(child)) continue;
                // Culls whole rows of a long list: children stay inside their parents' rectangles,
                // so a child outside the clip has nothing to draw.
                if (!child.Transform.WorldRect.Overlaps(ctx.Clip)) continue;
                DrawNode(child, ctx, raycasts);
            }
        }
        if (pushed) ctx.Backend.PopClip();
        ctx.Clip = clipBefore;
        if (visible) DrawStateMarks(o, ctx, rect, t.WorldScale, button);
        ctx.Alpha = alphaBefore;
        ctx.RestoreMap(mapBefore);
    }

    private static void DrawTinted(Graphic g, DrawContext ctx, RectF rect, float scale, float factor)
    {
        var c = g.Color;
        g.Color = Scale(c, factor);
        try { g.Draw(ctx, rect, scale); }
        finally { g.Color = c; }
    }

    private static Color Scale(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    /// <summary>
    /// Adds, for each shown canvas of a layer above <paramref name="layer"/>, the bounds of what it
    /// draws inside <paramref name="area"/>, and the tooltip's box: what covers part of that area.
    /// </summary>
    public void DrawnOver(UiLayer layer, RectF area, List<RectF> into)
    {
        var scene = _engine.Scene;
        foreach (var o in scene.RootObjects)
        {
            if (o.GetComponent<Canvas>() is not { } c || c.Layer <= layer || !o.ActiveInHierarchy || scene.IsPendingDestroy(o)) continue;
            RectF? bounds = null;
            AddDrawn(o, area, ref bounds);
            if (bounds is { } b) into.Add(b);
        }
        if (TooltipBox is { } t && t.Overlaps(area)) into.Add(t.Intersect(area));
    }

    private static void AddDrawn(SceneObject o, RectF area, ref RectF? bounds)
    {
        if (!o.ActiveSelf) return;
        foreach (var c in o.Components)
        {
            if (c is not Graphic g || g.Color.A == 0) continue;
            var r = o.Transform.WorldRect;
            if (!r.Overlaps(area)) continue;
            r = r.Intersect(area);
            bounds = bounds is { } b
                ? RectF.FromMinMax(Vector2.Min(b.Position, r.Position), Vector2.Max(new Vector2(b.Right, b.Bottom), new Vector2(r.Right, r.Bottom)))
                : r;
        }
        foreach (var child in o.Children) AddDrawn(child, area, ref bounds);
    }
}
