using System.Numerics;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Input;

namespace Tovanta.Engine.UI;

/// <summary>
/// The keyboard focus: what can hold it is what the draw pass saw and the pointer could reach at
/// its centre, so a screen, a dialog or a game's page over something keeps the focus off it
/// without any list of who covers whom. A focus that gets covered waits on a stack and comes back
/// when its screen is in front again (closing a game gives it back to the tile that opened it).
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>
    /// Rect is the whole rectangle as drawn, Visible the part left inside the clip. Reach tests and
    /// distances use the centre of Visible, so an item half scrolled out is judged by the part that
    /// shows.
    /// </summary>
    private readonly record struct FocusEntry(SceneObject Owner, RectF Rect, RectF Visible);

    private const int SuspendedLimit = 16;
    /// <summary>
    /// In window pixels; ScrollRect.Reveal compares it with world rectangles before dividing by the
    /// scale.
    /// </summary>
    private const float RevealMargin = 12;

    private List<FocusEntry> _focusables = new();
    private List<FocusEntry> _focusBuilding = new();
    private List<(ScrollRect View, RectF Visible)> _scrollViews = new();
    private List<(ScrollRect View, RectF Visible)> _scrollBuilding = new();
    private readonly List<Canvas> _drawnCanvases = new();
    private readonly List<SceneObject> _suspended = new();
    private bool _keyboardMode;
    private Key? _pendingMove;
    // A Tab that scrolled its list on, to be taken again once what came into view is drawn: true forward.
    private bool? _pendingTab;
    private Tooltip? _tooltip;
    private CursorShape _cursor;

    /// <summary>True while the focus ring shows: after a key moved the focus, until the pointer is used.</summary>
    public bool FocusVisible => _keyboardMode && Focus.Current is not null;

    public Color FocusRingColor { get; set; } = Color.FromHex(0x5EC8FF);
    public Color HoverOutlineColor { get; set; } = new(255, 255, 255, 150);

    /// <summary>True when a canvas of the layer is shown: a top-level one now, or a nested one drawn last frame.</summary>
    public bool IsLayerShown(UiLayer layer)
    {
        var scene = _engine.Scene;
        // Root canvases are asked live, so one activated since the last draw already counts.
        // Nested ones are known only from the last draw, hence the added check that they are still
        // attached.
        foreach (var o in scene.RootObjects)
            if (o.GetComponent<Canvas>() is { } c && c.Layer == layer && o.ActiveInHierarchy && !scene.IsPendingDestroy(o)) return true;
        foreach (var c in _drawnCanvases)
            if (c.Layer == layer && c.IsAttached && c.Owner.ActiveInHierarchy && !scene.IsPendingDestroy(c.Owner)) return true;
        return false;
    }

    /// <summary>The topmost open layer that takes every key and pointer, or null.</summary>
    public Canvas? TopModal()
    {
        // Runs backward because the canvases were drawn in sorted order, the last on top. The list
        // dates from the last draw, so a canvas may have been detached, hidden or marked for
        // destruction since.
        for (int i = _drawnCanvases.Count - 1; i >= 0; i--)
        {
            var c = _drawnCanvases[i];
            if (!c.IsAttached || !c.Owner.ActiveInHierarchy || !Layers.IsModal(c.Layer)) continue;
            if (c.Owner.Scene is { } s && s.IsPendingDestroy(c.Owner)) continue;
            return c;
        }
        return null;
    }

    private void BeginFocusCollection()
    {
        _focusBuilding.Clear();
        _scrollBuilding.Clear();
    }

    /// <summary>
    /// DrawNode calls this before it visits the children, and only when the pointer may reach the
    /// object and its rectangle overlaps the clip. A sliver under one pixel wide or high is not
    /// recorded.
    /// </summary>
    private void Collect(SceneObject o, RectF rect, RectF clip)
    {
        var visible = rect.Intersect(clip);
        if (visible.Width < 1 || visible.Height < 1) return;
        foreach (var c in o.Components)
        {
            if (c is IFocusTarget { CanFocus: true })
            {
                _focusBuilding.Add(new FocusEntry(o, rect, visible));
                // One entry per object, however many of its components can take the focus.
                break;
            }
        }
        if (o.GetComponent<ScrollRect>() is { } view)
        {
            // Puts the view's whole area among the pointer targets even when none of its graphics
            // takes raycasts, which lets ListInFront find it through PointerTarget.
            _building.Add(new HitTarget(null, o, rect, clip));
            _scrollBuilding.Add((view, visible));
        }
    }

    private void AfterDraw()
    {
        (_focusables, _focusBuilding) = (_focusBuilding, _focusables);
        (_scrollViews, _scrollBuilding) = (_scrollBuilding, _scrollViews);
        ValidateFocus();
        if (_pendingMove is Key k)
        {
            _pendingMove = null;
            Move(k, retry: true);
        }
        if (_pendingTab is bool forward)
        {
            _pendingTab = null;
            TabMove(forward, firstPress: false, retry: true);
        }
    }

    // ---- what can hold the focus ----

    private static SceneObject? FocusOwner(SceneObject? o)
    {
        // Climbs from the object itself to the nearest one that can hold the focus, so a hit on a
        // label inside a button resolves to the button.
        for (var x = o; x is not null; x = x.Parent)
            foreach (var c in x.Components)
                if (c is IFocusTarget { CanFocus: true }) return x;
        return null;
    }

    /// <summary>
    /// Whatever the pointer would hit at the visible centre must lead back to this same owner.
    /// Anything drawn over that point makes the entry unreachable, and so does a focusable child
    /// lying there.
    /// </summary>
    private bool IsReachable(in FocusEntry e) =>
        !e.Owner.IsDestroyed && e.Owner.ActiveInHierarchy && FocusOwner(PointerTarget(e.Visible.Center)) == e.Owner;

    private FocusEntry? EntryOf(SceneObject? o)
    {
        if (o is null) return null;
        foreach (var e in _focusables)
            if (e.Owner == o) return e;
        return null;
    }

    private List<FocusEntry> Reachable()
    {
        var list = new List<FocusEntry>();
        foreach (var e in _focusables)
            if (IsReachable(e)) list.Add(e);
        return list;
    }

    private static bool IsInside(SceneObject? o, SceneObject ancestor)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (x == ancestor) return true;
        return false;
    }

    /// <summary>A view that scrolls sideways only (a carousel): the arrows enter it at its middle, and Tab visits it once.</summary>
    private static SceneObject? SidewaysGroupOf(SceneObject o)
    {
        for (var x = o.Parent; x is not null; x = x.Parent)
            if (x.GetComponent<ScrollRect>() is { Horizontal: true, Vertical: false }) return x;
        return null;
    }

    /// <summary>
    /// Starts at the parent, so a focused view is not taken for its own list, and passes over views
    /// that do not scroll along the wanted axis.
    /// </summary>
    private static ScrollRect? ScrollViewOf(SceneObject o, bool vertical)
    {
        for (var x = o.Parent; x is not null; x = x.Parent)
            if (x.GetComponent<ScrollRect>() is { } s && (vertical ? s.Vertical : s.Horizontal)) return s;
        return null;
    }

    // ---- keeping it valid ----

    private void ValidateFocus()
    {
        var cur = Focus.Current;
        if (cur is not null)
        {
            if (EntryOf(cur) is { } e && IsReachable(e)) return;
            // Scrolled out of its list by the keys' own paging: the focus stays in the list, on what is in view.
            if (_keyboardMode && !cur.IsDestroyed && cur.ActiveInHierarchy && ScrollViewOf(cur, true) is { } view &&
                NearestIn(view.Owner, cur.Transform.WorldRect.Center) is { } near)
            {
                // No reveal here: it could scroll the list away from where the paging just put it.
                SetFocus(near, reveal: false);
                return;
            }
            // Falls through to the stack below, so a closing screen hands the focus back in the
            // same pass. The object suspended here was just found unreachable, so the search
            // passes over it.
            if (!cur.IsDestroyed) Suspend(cur);
            Focus.Set(null);
            _engine.RequestRedraw();
        }
        // Latest first. Destroyed entries are dropped, while covered ones stay for a later frame.
        // With A, B, C on the stack, C still covered and B reachable, B and C are removed, B gets
        // the focus and A keeps waiting.
        for (int i = _suspended.Count - 1; i >= 0; i--)
        {
            var s = _suspended[i];
            if (s.IsDestroyed) { _suspended.RemoveAt(i); continue; }
            if (EntryOf(s) is { } se && IsReachable(se))
            {
                _suspended.RemoveRange(i, _suspended.Count - i);
                SetFocus(s, reveal: false);
                return;
            }
        }
        // Last resort, with no focus and nothing to resume: the first reachable entry in drawing
        // order whose FocusStart is Auto.
        foreach (var e in _focusables)
        {
            var start = e.Owner.GetComponentInParent<FocusStart>();
            if (start is { Auto: true } && IsReachable(e))
            {
                SetFocus(e.Owner, reveal: false);
                return;
            }
        }
    }

    private void Suspend(SceneObject o)
    {
        _suspended.Remove(o);
        _suspended.Add(o);
        if (_suspended.Count > SuspendedLimit) _suspended.RemoveAt(0);
    }

    /// <summary>
    /// Squared distances order the same as real ones. On a tie the entry drawn first wins; null
    /// means nothing in the group is reachable.
    /// </summary>
    private SceneObject? NearestIn(SceneObject group, Vector2 point)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var e in _focusables)
        {
            if (!IsInside(e.Owner, group) || !IsReachable(e)) continue;
            float d = Vector2.DistanceSquared(e.Visible.Center, point);
            if (d < bestD) { bestD = d; best = e.Owner; }
        }
        return best;
    }

    /// <summary>
    /// A press on something that cannot hold the focus leaves the focus where it was and only hides
    /// the ring, which needs a redraw only if keyboard mode was on.
    /// </summary>
    private void FocusFromPointer(SceneObject hit)
    {
        if (_keyboardMode) _engine.RequestRedraw();
        _keyboardMode = false;
        if (FocusOwner(hit) is { } target)
        {
            _suspended.Remove(target);
            Focus.Set(target);
        }
    }

    private void SetFocus(SceneObject target, bool reveal)
    {
        _suspended.Remove(target);
        Focus.Set(target);
        if (reveal) Reveal(target);
        _engine.RequestRedraw();
    }

    /// <summary>Scrolls every list around <paramref name="o"/> so that it is in view.</summary>
    public void Reveal(SceneObject o)
    {
        for (var x = o.Parent; x is not null; x = x.Parent)
        {
            var view = x.GetComponent<ScrollRect>();
            if (view?.Content is null) continue;
            var content = view.Content.Owner;
            // The content's own child that holds o: a carousel pages to it.
            SceneObject? item = null;
            // Climbs from the object to the direct child of the content: for a button in a row in
            // the content, the item is the row. It stays null when the object is not under the
            // content, and the view then scrolls by rectangle.
            for (var y = o; y is not null && y != x; y = y.Parent)
                if (y.Parent == content) { item = y; break; }
            if (item is not null && content.GetComponent<IRevealHandler>() is { } pager) pager.Reveal(item);
            else view.Reveal(o.Transform.WorldRect, RevealMargin);
        }
    }

    // ---- moving it ----

    private SceneObject? StartIn(List<FocusEntry> cands)
    {
        // Unlike the automatic start in ValidateFocus, a FocusStart counts here whether or not it
        // is Auto. Without one, the first candidate drawn is taken.
        foreach (var e in cands)
            if (e.Owner.GetComponentInParent<FocusStart>() is not null) return EnterGroup(e.Owner, null);
        return cands.Count > 0 ? EnterGroup(cands[0].Owner, null) : null;
    }

    private SceneObject EnterGroup(SceneObject target, SceneObject? from)
    {
        var group = SidewaysGroupOf(target);
        // A move that begins inside the sideways group keeps its exact target, so arrows step from
        // item to item; one from outside lands on the item nearest the middle.
        if (group is null || (from is not null && IsInside(from, group))) return target;
        return NearestIn(group, group.Transform.WorldRect.Center) ?? target;
    }

    /// <summary>Moves the focus one step with an arrow; false when nothing could take it.</summary>
    private bool Move(Key dir, bool retry = false, bool firstPress = false)
    {
        var cands = Reachable();
        var cur = Focus.Current;
        FocusEntry? from = null;
        if (cur is not null)
            foreach (var e in cands)
                if (e.Owner == cur) { from = e; break; }
        // No focus, or one that is covered: the key picks a starting point instead of moving. This
        // is the only path that can return false.
        if (from is null)
        {
            if (StartIn(cands) is not { } start) return false;
            SetFocus(start, reveal: true);
            return true;
        }
        if (firstPress)
        {
            // The first key after pointer use only shows where the focus is.
            Reveal(cur!);
            return true;
        }
        SceneObject? target = null;
        // Explicit links beat geometry, and the nearest ancestor's come first. A link may name a
        // container, which stands for the first reachable candidate inside it; if it has none, the
        // climb goes on.
        for (var x = cur; x is not null && target is null; x = x.Parent)
            if (x.GetComponent<FocusLinks>()?.For(dir) is { } link)
                target = cands.Exists(e => e.Owner == link) ? link : cands.Where(e => IsInside(e.Owner, link)).Select(e => e.Owner).FirstOrDefault();
        target ??= Nearest(from.Value, dir, cands);
        if (target is not null)
        {
            SetFocus(EnterGroup(target, cur), reveal: true);
            return true;
        }
        // Nothing that way on screen: the list scrolls toward it, and the move is tried again once it has.
        var view = ScrollViewOf(cur!, dir is Key.Up or Key.Down);
        if (!retry && view is not null && view.ScrollStep(dir))
        {
            _pendingMove = dir;
            _engine.RequestRedraw();
        }
        return true;
    }

    private static SceneObject? Nearest(FocusEntry from, Key dir, List<FocusEntry> cands)
    {
        var a = from.Visible;
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in cands)
        {
            if (c.Owner == from.Owner || IsInside(c.Owner, from.Owner) || IsInside(from.Owner, c.Owner)) continue;
            var b = c.Visible;
            // Lets neighbours overlap slightly and still count as lying that way: a quarter of the
            // smaller extent, at most 10 pixels. Heights of 100 and 60 give 10, heights of 20 give
            // 5.
            float tol = MathF.Min(dir is Key.Up or Key.Down ? MathF.Min(a.Height, b.Height) : MathF.Min(a.Width, b.Width), 40) * 0.25f;
            float primary, lateral, offset;
            switch (dir)
            {
                case Key.Down when b.Y >= a.Bottom - tol: primary = b.Y - a.Bottom; break;
                case Key.Up when b.Bottom <= a.Y + tol: primary = a.Y - b.Bottom; break;
                case Key.Right when b.X >= a.Right - tol: primary = b.X - a.Right; break;
                case Key.Left when b.Right <= a.X + tol: primary = a.X - b.Right; break;
                default: continue;
            }
            if (dir is Key.Up or Key.Down)
            {
                lateral = MathF.Max(0, MathF.Max(a.X, b.X) - MathF.Min(a.Right, b.Right));
                offset = MathF.Abs(a.Center.X - b.Center.X);
            }
            else
            {
                lateral = MathF.Max(0, MathF.Max(a.Y, b.Y) - MathF.Min(a.Bottom, b.Bottom));
                offset = MathF.Abs(a.Center.Y - b.Center.Y);
            }
            // Being out of line costs double, and centre offset mostly breaks ties. Going down
            // between items 100 wide, one 20 below and aligned scores 20; one 5 below with a 30
            // pixel sideways gap scores 5 + 60 + 6.5 = 71.5 and loses.
            float score = MathF.Max(0, primary) + 2 * lateral + 0.05f * offset;
            if (score < bestScore) { bestScore = score; best = c.Owner; }
        }
        return best;
    }

    // The list that scrolls up and down around a but not around b.
    private static ScrollRect? ListOnlyOf(SceneObject a, SceneObject b) =>
        ScrollViewOf(a, vertical: true) is { } list && !IsInside(b, list.Owner) ? list : null;

    /// <summary>Tab and Shift+Tab: the next stop in drawing order, a sideways list counting as one stop.</summary>
    private void TabMove(bool forward, bool firstPress, bool retry = false)
    {
        var cands = Reachable();
        var cur = Focus.Current;
        var stops = new List<SceneObject>();
        var groups = new HashSet<SceneObject>();
        int at = -1;
        foreach (var e in cands)
        {
            var group = SidewaysGroupOf(e.Owner);
            if (group is not null)
            {
                if (!groups.Add(group)) continue;
                if (cur is not null && IsInside(cur, group)) { at = stops.Count; stops.Add(cur); }
                else stops.Add(EnterGroup(e.Owner, null));
                continue;
            }
            if (e.Owner == cur) at = stops.Count;
            stops.Add(e.Owner);
        }
        if (stops.Count == 0) return;
        SceneObject next;
        if (at < 0) next = StartIn(cands) ?? stops[0];
        else if (firstPress) next = stops[at];
        else
        {
            next = stops[((at + (forward ? 1 : -1)) % stops.Count + stops.Count) % stops.Count];
            // Only what is drawn can take the focus, yet Tab walks a list from end to end: leaving one
            // that has more that way, it scrolls on first; entering one, it starts at the end the step
            // comes in by. Either way the step is taken again over what came into view.
            if (!retry && (ListOnlyOf(stops[at], next)?.ScrollStep(forward ? Key.Down : Key.Up) == true ||
                ListOnlyOf(next, stops[at])?.ScrollByKey(forward ? Key.Home : Key.End) == true))
            {
                _pendingTab = forward;
                _engine.RequestRedraw();
                return;
            }
        }
        SetFocus(next, reveal: true);
    }

    private void Activate()
    {
        var cur = Focus.Current;
        if (cur is null || EntryOf(cur) is not { } e || !IsReachable(e)) return;
        cur.GetComponent<Button>()?.Click();
    }

    /// <summary>
    /// Presses the topmost close control the user can see, or that only a game's page covers (a
    /// game that fills the screen hides its header); false when there is none.
    /// </summary>
    /// <summary>The back gesture: presses the close control of what is in front, if one is shown; false when none is.</summary>
    public bool PressCloseControl()
    {
        bool modal = TopModal() is not null;
        for (int i = _focusables.Count - 1; i >= 0; i--)
        {
            var e = _focusables[i];
            if (e.Owner.GetComponent<CloseControl>() is null) continue;
            if (!IsReachable(e) && (modal || !UnderPageOnly(e))) continue;
            e.Owner.GetComponent<Button>()?.Click();
            return true;
        }
        return false;
    }

    private bool UnderPageOnly(in FocusEntry e)
    {
        if (e.Owner.IsDestroyed || !e.Owner.ActiveInHierarchy) return false;
        var over = PointerTarget(e.Visible.Center);
        return over?.GetComponentInParent<Canvas>() is { Layer: UiLayer.WebView };
    }

    /// <summary>The list PageUp, PageDown, Home and End scroll: the focus's, else the topmost one the pointer could reach.</summary>
    private ScrollRect? ListInFront()
    {
        if (Focus.Current is { } cur && ScrollViewOf(cur, true) is { } own && EntryOf(cur) is { } e && IsReachable(e)) return own;
        // Last drawn first, so an inner list is tried before the one around it. A null pointer
        // target is inside nothing and skips the view.
        for (int i = _scrollViews.Count - 1; i >= 0; i--)
        {
            var (view, visible) = _scrollViews[i];
            if (!view.Vertical || !view.IsAttached || !view.Owner.ActiveInHierarchy) continue;
            if (IsInside(PointerTarget(visible.Center), view.Owner)) return view;
        }
        return null;
    }

    // ---- what it looks like ----

    private void DrawStateMarks(SceneObject o, DrawContext ctx, RectF rect, float scale, Button? button)
    {
        bool focused = _keyboardMode && o == Focus.Current && RingFor(o);
        bool hovered = button is { IsHovered: true, Interactable: true, HoverOutline: true } && !focused;
        if (!focused && !hovered) return;
        // Zero, for square corners, when neither the button's target graphic nor the object itself
        // has an Image.
        float radius = (button?.TargetGraphic as Image ?? o.GetComponent<Image>())?.CornerRadius * scale ?? 0;
        if (focused)
        {
            // Scaled sizes with a floor to stay visible: scale 1 gives gap 12 and width 10, scale
            // 0.2 gives 3 and 2. The radius grows by the gap so the ring's corners follow the
            // object's.
            float gap = MathF.Max(3, 6 * scale * 2);
            float width = MathF.Max(2, 5 * scale * 2);
            var ring = new RectF(rect.X - gap, rect.Y - gap, rect.Width + 2 * gap, rect.Height + 2 * gap);
            ctx.Backend.StrokeRect(ring, FocusRingColor, width, radius + gap);
        }
        else
        {
            float width = MathF.Max(1.5f, 3 * scale * 2);
            var edge = new RectF(rect.X - width, rect.Y - width, rect.Width + 2 * width, rect.Height + 2 * width);
            ctx.Backend.StrokeRect(edge, HoverOutlineColor, width, radius + width);
        }
    }

    private static bool RingFor(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is IFocusTarget t) return t.ShowsRing;
        return false;
    }

    private void HoverChanged(IPressHandler? now)
    {
        var owner = (now as Component)?.Owner;
        var tip = owner?.GetComponent<Tooltip>();
        if (tip != _tooltip)
        {
            _tooltip?.Hover(false);
            _tooltip = tip;
            tip?.Hover(true);
        }
        var shape = now switch
        {
            Button { Interactable: true } => CursorShape.Hand,
            InputField => CursorShape.Text,
            _ => CursorShape.Default,
        };
        if (shape != _cursor)
        {
            _cursor = shape;
            _engine.Backend.SetCursor(shape);
        }
    }

    /// <summary>Where the tooltip was drawn in the last frame; null when none was.</summary>
    public RectF? TooltipBox { get; private set; }

    private void DrawTooltip(DrawContext ctx, RectF screen)
    {
        // Cleared before the early return, so DrawnOver does not count a box that is no longer
        // drawn.
        TooltipBox = null;
        if (_tooltip is not { Showing: true } tip || !tip.IsAttached || !tip.Owner.ActiveInHierarchy || tip.Text.Length == 0) return;
        var anchor = tip.Owner.Transform.WorldRect;
        float size = MathF.Round(Math.Clamp(anchor.Height * 0.3f, 12, 20));
        var font = ctx.Fonts.Regular;
        var measure = ctx.Backend.MeasureText(font, tip.Text, size);
        float padX = size * 0.6f, padY = size * 0.35f;
        float w = measure.X + 2 * padX, h = size + 2 * padY;
        // The upper bound is kept from falling below the lower one, on which Math.Clamp would
        // throw; a tip wider than the screen starts 4 pixels from its left edge.
        float x = Math.Clamp(anchor.Center.X - w / 2, screen.X + 4, MathF.Max(screen.X + 4, screen.Right - w - 4));
        float y = anchor.Bottom + 6;
        // Flips above the anchor when it would pass the bottom. With size 15 the box is 25.5 high,
        // so under an anchor ending at 700 on a 720 high screen it would reach 731.5, past 716.
        if (y + h > screen.Bottom - 4) y = anchor.Y - h - 6;
        var box = new RectF(x, y, w, h);
        TooltipBox = box;
        ctx.Backend.FillRect(box, new Color(8, 10, 24, 235), h / 2);
        ctx.Backend.DrawText(font, tip.Text, new Vector2(x + padX, y + padY), size, Color.White);
    }
}
