using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.UI;

// The layout pass: every rectangle placed top-down, in layout units and in window pixels. A group
// that fits its content is measured first, bottom-up along the chain of fitting groups beneath it,
// so its size is known before anything is placed and the first frame shows no overlapping rows.
public sealed partial class UiSystem
{
    private readonly List<Canvas> _nested = new();
    private readonly List<Canvas> _laidOut = new();
    private int _layoutPass;

    public void Layout(Scene scene)
    {
        _nested.Clear();
        _layoutPass++;
        float w = _engine.Screen.Width, h = _engine.Screen.Height;
        RootCanvases(scene, _laidOut);
        foreach (var canvas in _laidOut)
        {
            var root = canvas.Owner.Transform;
            var scaler = canvas.Owner.GetComponent<CanvasScaler>();
            float k = scaler?.ScaleFactor(w, h) ?? 1;
            root.Rect = new RectF(0, 0, w / k, h / k);
            root.WorldRect = new RectF(0, 0, w, h);
            root.WorldScale = k;
            root.ChildWindow = null;
            // A canvas takes the window's size; a group on it arranges, it does not fit.
            PlaceChildren(root, root.Owner.GetComponent<LayoutGroup>(), k, Vector2.Zero, root.WorldRect);
        }
    }

    // Maps a node's local layout space to window pixels with a scale k and an offset o:
    // world = o + k * local. Each node's own scale applies about its pivot. A node that falls
    // outside the clip of a masked ancestor draws nothing and catches nothing, so its subtree is not
    // placed: the cost of a long list follows what is visible, not its length.
    private void Place(RectTransform t, RectF parentRect, float k, Vector2 o, RectF clip)
    {
        var self = t.Owner;
        var group = self.GetComponent<LayoutGroup>();
        bool fits = group is { FitContent: true };
        if (fits) Fit(t, group!, parentRect);
        t.Arrange(parentRect);
        var s = t.LocalScale;
        var pivot = t.PivotPoint;
        float kx = k * s.X, ky = k * s.Y;
        var oo = new Vector2(o.X + k * pivot.X * (1 - s.X), o.Y + k * pivot.Y * (1 - s.Y));
        var r = t.Rect;
        t.WorldRect = new RectF(oo.X + kx * r.X, oo.Y + ky * r.Y, kx * r.Width, ky * r.Height);
        t.WorldScale = kx;
        t.ChildWindow = null;
        if (IsNestedCanvas(self)) _nested.Add(self.GetComponent<Canvas>()!);
        // A virtual grid makes its own children while it is arranged, so it is arranged even with none.
        if (self.Children.Count == 0 && group is not VirtualGrid) return;
        if (!t.WorldRect.Overlaps(clip)) return;
        var inner = self.GetComponent<RectMask>() is not null ? clip.Intersect(t.WorldRect) : clip;
        if (group is GridLayoutGroup grid && !fits && kx > 0 && ky > 0)
        {
            // A long grid places only the rows inside the clip.
            var local = new RectF((inner.X - oo.X) / kx, (inner.Y - oo.Y) / ky, inner.Width / kx, inner.Height / ky);
            t.ChildWindow = grid.VisibleWindow(t, local);
        }
        // A fitting group arranged its children when it was measured.
        PlaceChildren(t, fits ? null : group, kx, oo, inner);
    }

    // The group (if it is given) arranges the children in the node's window at the sizes they fit
    // themselves to; then each is placed in turn.
    private void PlaceChildren(RectTransform t, LayoutGroup? group, float k, Vector2 o, RectF clip)
    {
        var children = t.Owner.Children;
        if (group is not null)
        {
            var grid = group as GridLayoutGroup;
            grid?.SetWindow(t.ChildWindow);
            group.Arrange(t);
            var (from, to) = t.ChildWindow ?? (0, children.Count);
            // Children take their share across the group's axis from it, then fit themselves along it.
            if (group.SizesFollowChildren && FitItems(t, from, to)) group.Arrange(t);
            grid?.SetWindow(null);
        }
        var (start, end) = t.ChildWindow ?? (0, children.Count);
        for (int i = start; i < end; i++)
        {
            var child = children[i];
            if (child.ActiveSelf) Place(child.Transform, t.Rect, k, o, clip);
        }
    }

    // The measure step of a fitting group: its children are arranged and fit themselves first, then
    // the group takes the size they need. Once a pass: placing the node later finds it done.
    private void Fit(RectTransform t, LayoutGroup group, RectF parentRect)
    {
        if (group.FittedInPass == _layoutPass) return;
        group.FittedInPass = _layoutPass;
        t.Arrange(parentRect);
        group.Arrange(t);
        if (group.SizesFollowChildren && FitItems(t, 0, t.Owner.Children.Count)) group.Arrange(t);
        var size = group.Measure(t);
        t.SetSize(size.X, size.Y);
    }

    // Fits the children in a window that fit their content; true when one of them changed size.
    private bool FitItems(RectTransform t, int start, int end)
    {
        bool resized = false;
        var children = t.Owner.Children;
        for (int i = start; i < end && i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed || child.IgnoresLayout) continue;
            if (child.GetComponent<LayoutGroup>() is not { FitContent: true } group) continue;
            var before = child.Transform.SizeDelta;
            Fit(child.Transform, group, t.Rect);
            resized |= Vector2.DistanceSquared(before, child.Transform.SizeDelta) > 1e-4f;
        }
        return resized;
    }
}
