using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;

namespace Tovanta.Engine.UI;

// Pointer routing: hover, press, drag, release and wheel, to what the last draw pass put under the pointer.
public sealed partial class UiSystem
{
    private const float DragThreshold = 8;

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
