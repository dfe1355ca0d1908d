using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;

namespace Tovanta.Engine.UI;

/// <summary>
/// Lays out, draws and routes the pointer for every canvas of the scene. Hit testing uses the list of
/// targets drawn in the previous frame, walked in reverse, so what catches a tap is what the user saw
/// on top; a full-screen blocker therefore catches everything beneath it.
/// </summary>
public sealed partial class UiSystem
{
    private const float DragThreshold = 8;

    private readonly EngineHost _engine;
    private List<HitTarget> _targets = new();
    private List<HitTarget> _building = new();
    private SceneObject? _pressed;
    private IPressHandler? _pressHandler;
    private IDragHandler? _dragHandler;
    private SceneObject? _pressedOwner;
    private IRawPointerHandler? _rawPressed;
    private IRawPointerHandler? _rawHovered;
    private IPressHandler? _hovered;
    private bool _dragging;
    private Vector2 _pressPos;
    private Vector2 _lastPointer;

    // A target without a graphic is a scroll view's own rectangle: the wheel and a drag over the
    // gaps between its children still reach it.
    private readonly record struct HitTarget(Graphic? Graphic, SceneObject Owner, RectF Rect, RectF Clip);

    internal UiSystem(EngineHost engine) { _engine = engine; }

    /// <summary>The keyboard focus shared by every canvas.</summary>
    public FocusManager Focus { get; } = new();

    /// <summary>Rectangles drawn by the immediate-mode pass last frame; the pointer there is theirs.</summary>
    internal List<RectF> GuiRects { get; } = new();

    public IEnumerable<Canvas> Canvases(Scene scene) =>
        scene.RootObjects.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Canvas>()).OfType<Canvas>().OrderBy(c => c.SortOrder);

    /// <summary>The topmost graphic under a window point, or null.</summary>
    public Graphic? HitTest(Vector2 p)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (t.Graphic is not null && t.Clip.Contains(p) && t.Rect.Contains(p) && t.Graphic.IsAttached && t.Owner.ActiveInHierarchy) return t.Graphic;
        }
        return null;
    }

    /// <summary>The object the pointer at a window point reaches: a graphic's, or a scroll view's under its gaps.</summary>
    public SceneObject? PointerTarget(Vector2 p)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (t.Clip.Contains(p) && t.Rect.Contains(p) && !t.Owner.IsDestroyed && t.Owner.ActiveInHierarchy &&
                (t.Graphic is null || t.Graphic.IsAttached)) return t.Owner;
        }
        return null;
    }

    public void Layout(Scene scene)
    {
        _nested.Clear();
        float w = _engine.Screen.Width, h = _engine.Screen.Height;
        foreach (var canvas in Canvases(scene))
        {
            var root = canvas.Owner.Transform;
            var scaler = canvas.Owner.GetComponent<CanvasScaler>();
            float k = scaler?.ScaleFactor(w, h) ?? 1;
            var rect = new RectF(0, 0, w / k, h / k);
            root.Rect = rect;
            root.WorldRect = new RectF(0, 0, w, h);
            root.WorldScale = k;
            ArrangeChildren(root, k, Vector2.Zero);
        }
    }

    private void ArrangeChildren(RectTransform self, float k, Vector2 offset)
    {
        var group = self.Owner.GetComponent<LayoutGroup>();
        group?.ArrangeChildren(self);
        self.ChildWindow = null;
        ArrangeEach(self, group, k, offset, self.WorldRect);
    }

    // A group places its children by the sizes they had before they were arranged; a child that
    // then fits itself to its own content changes that size, so the group places them all again
    // around it, in this pass, rather than showing one frame of overlapping rows.
    private void ArrangeEach(RectTransform self, LayoutGroup? group, float k, Vector2 offset, RectF clip)
    {
        bool resized = false;
        var children = self.Owner.Children;
        var (start, end) = self.ChildWindow ?? (0, children.Count);
        for (int i = start; i < end; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var before = child.Transform.SizeDelta;
            Arrange(child.Transform, self.Rect, k, offset, clip);
            if (group is not null && Vector2.DistanceSquared(before, child.Transform.SizeDelta) > 1e-4f) resized = true;
        }
        if (!resized) return;
        group!.ArrangeChildren(self);
        for (int i = start; i < end; i++)
            if (children[i].ActiveSelf) Arrange(children[i].Transform, self.Rect, k, offset, clip);
    }

    // Maps a node's local layout space to window pixels with a scale k and an offset o:
    // world = o + k * local. Each node's own scale applies about its pivot. A node that falls
    // outside the clip of a masked ancestor draws nothing and catches nothing, so its subtree is not
    // laid out: the cost of a long list follows what is visible, not its length.
    private void Arrange(RectTransform t, RectF parentRect, float k, Vector2 o, RectF clip)
    {
        var self = t.Owner;
        var group = self.GetComponent<LayoutGroup>();
        // A node that fits its content is measured again when its children changed size while
        // being arranged (they fit their own content too); a second pass then settles it.
        for (int pass = 0; pass < 2; pass++)
        {
            t.Arrange(parentRect);
            if (group is { FitContent: true })
            {
                group.ArrangeChildren(t);
                t.Arrange(parentRect);
            }
            var s = t.LocalScale;
            var pivot = t.PivotPoint;
            float kx = k * s.X, ky = k * s.Y;
            var oo = new Vector2(o.X + k * pivot.X * (1 - s.X), o.Y + k * pivot.Y * (1 - s.Y));
            var r = t.Rect;
            t.WorldRect = new RectF(oo.X + kx * r.X, oo.Y + ky * r.Y, kx * r.Width, ky * r.Height);
            t.WorldScale = kx;
            t.ChildWindow = null;
            if (pass == 0 && IsNestedCanvas(self)) _nested.Add(self.GetComponent<Canvas>()!);
            // A virtual grid makes its own children while it is arranged, so it is arranged even with none.
            if (self.Children.Count == 0 && group is not VirtualGrid) return;
            if (!t.WorldRect.Overlaps(clip)) return;
            var inner = self.GetComponent<RectMask>() is not null ? clip.Intersect(t.WorldRect) : clip;
            if (group is GridLayoutGroup grid && !grid.FitContent && kx > 0 && ky > 0)
            {
                // A long grid lays out and draws only the rows inside the clip.
                var local = new RectF((inner.X - oo.X) / kx, (inner.Y - oo.Y) / ky, inner.Width / kx, inner.Height / ky);
                t.ChildWindow = grid.VisibleWindow(t, local);
                grid.SetWindow(t.ChildWindow);
            }
            if (group is not null && !group.FitContent) group.ArrangeChildren(t);
            (group as GridLayoutGroup)?.SetWindow(null);
            var fitted = t.SizeDelta;
            ArrangeEach(t, group, kx, oo, inner);
            if (group is not { FitContent: true } || Vector2.DistanceSquared(fitted, t.SizeDelta) <= 1e-4f) return;
        }
    }

    public void Draw(Scene scene, DrawContext ctx)
    {
        _building.Clear();
        BeginFocusCollection();
        var screen = new RectF(0, 0, _engine.Screen.Width, _engine.Screen.Height);
        // Root canvases and the nested ones that sort themselves, found by the layout pass, in one order.
        var all = Canvases(scene).Concat(_nested.Where(c => c.IsAttached && c.Owner.ActiveInHierarchy))
            .OrderBy(c => c.SortOrder).ToList();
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

    private readonly List<Canvas> _nested = new();

    private static bool IsNestedCanvas(SceneObject o) => o.Parent is not null && o.GetComponent<Canvas>() is { OverrideSorting: true };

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
        var c = g.color;
        g.color = Scale(c, factor);
        try { g.Draw(ctx, rect, scale); }
        finally { g.color = c; }
    }

    private static Color Scale(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    /// <summary>Routes this frame's pointer input to the targets drawn last frame.</summary>
    public void RoutePointer(InputFrame input)
    {
        var p = input.PointerPosition;
        bool overGui = GuiRects.Any(r => r.Contains(p));
        var hit = overGui ? null : PointerTarget(p);
        var delta = p - _lastPointer;
        _lastPointer = p;

        // Hover.
        var hoverHandler = hit is null ? null : Nearest<IPressHandler>(hit);
        if (hoverHandler != _hovered)
        {
            _hovered?.OnHover(false);
            hoverHandler?.OnHover(true);
            _hovered = hoverHandler;
            HoverChanged(hoverHandler);
        }
        var raw = hit is null ? null : Nearest<IRawPointerHandler>(hit);
        if (delta != Vector2.Zero)
        {
            var target = _rawPressed ?? raw;
            target?.OnPointerMove(new PointerEvent { Position = p, Delta = delta, PressPosition = _pressPos });
        }
        _rawHovered = raw;

        for (int b = 0; b < 3; b++)
        {
            if (!input.ButtonsPressed[b]) continue;
            var ev = new PointerEvent { Position = p, PressPosition = p, Button = (PointerButton)b };
            if (raw is not null) { _rawPressed = raw; raw.OnPointerDown(ev); continue; }
            if (b != 0 || hit is null) continue;
            _pressed = hit;
            _pressPos = p;
            _dragging = false;
            _pressHandler = Nearest<IPressHandler>(hit);
            _pressedOwner = hit;
            FocusFromPointer(hit);
            _dragHandler = null;
            _pressHandler?.OnPress(ev);
        }

        if (_pressed is not null && input.ButtonsDown[0] | input.ButtonsReleased[0])
        {
            if (!_dragging && _dragHandler is null && _pressedOwner is not null && Vector2.Distance(p, _pressPos) > DragThreshold)
                _dragHandler = DragHandlerFor(_pressedOwner, p - _pressPos);
            if (!_dragging && _dragHandler is not null && Vector2.Distance(p, _pressPos) > DragThreshold)
            {
                _dragging = true;
                _pressHandler?.OnCancel();
                _dragHandler.OnBeginDrag(new PointerEvent { Position = p, PressPosition = _pressPos });
            }
            if (_dragging) _dragHandler!.OnDrag(new PointerEvent { Position = p, PressPosition = _pressPos, Delta = delta });
        }

        for (int b = 0; b < 3; b++)
        {
            if (!input.ButtonsReleased[b]) continue;
            var ev = new PointerEvent { Position = p, PressPosition = _pressPos, Button = (PointerButton)b };
            if (_rawPressed is not null) { _rawPressed.OnPointerUp(ev); if (!AnyHeld(input)) _rawPressed = null; continue; }
            if (b != 0 || _pressed is null) continue;
            if (_dragging) _dragHandler?.OnEndDrag(ev);
            else
            {
                bool inside = hit is not null && IsSelfOrAncestor(_pressed, hit, _pressHandler);
                _pressHandler?.OnRelease(ev, inside);
            }
            _pressed = null; _pressHandler = null; _dragHandler = null; _dragging = false;
        }

        if ((input.WheelDelta != 0 || input.WheelDeltaX != 0) && hit is not null)
        {
            var ev = WheelEvent(input, p);
            if (raw is not null) raw.OnWheel(ev);
            else ScrollHandlerFor(hit, ev)?.OnScroll(ev);
        }
    }

    // Shift turns a plain wheel sideways, as desktop lists expect.
    private static PointerEvent WheelEvent(InputFrame input, Vector2 p)
    {
        float y = input.WheelDelta, x = input.WheelDeltaX;
        if ((input.Modifiers & KeyModifiers.Shift) != 0 && x == 0) (x, y) = (y, 0);
        return new PointerEvent { Position = p, Wheel = y, WheelX = x };
    }

    // A carousel inside a list passes a vertical wheel on to the list, as it does a vertical drag.
    private static IScrollHandler? ScrollHandlerFor(SceneObject o, PointerEvent e)
    {
        for (var x = o; x is not null; x = x.Parent)
            foreach (var c in x.Components)
                if (c is IScrollHandler s && (s is not IAxisScrollHandler a || a.TakesScroll(e))) return s;
        return null;
    }

    // A horizontal carousel inside a vertical list hands a vertical drag on to the list.
    private static IDragHandler? DragHandlerFor(SceneObject o, Vector2 movement)
    {
        for (var x = o; x is not null; x = x.Parent)
            foreach (var c in x.Components)
                if (c is IDragHandler d && (d is not IAxisDragHandler a || a.TakesDrag(movement))) return d;
        return null;
    }

    private static bool AnyHeld(InputFrame f) => f.ButtonsDown[0] || f.ButtonsDown[1] || f.ButtonsDown[2];

    private static bool IsSelfOrAncestor(SceneObject pressed, SceneObject now, IPressHandler? handler)
    {
        if (handler is null) return false;
        return Nearest<IPressHandler>(now) == handler;
    }

    private static T? Nearest<T>(SceneObject o) where T : class
    {
        for (var x = o; x is not null; x = x.Parent)
            foreach (var c in x.Components)
                if (c is T t && (c is not Button b || b.Interactable)) return t;
        return null;
    }
}
