using System.Numerics;
using Tovanta.Engine.Core;

namespace Tovanta.Engine.UI;

/// <summary>
/// Scrolls its content inside its own rectangle by wheel or drag, with inertia, and keeps an optional
/// scroll bar in step. The content is placed by its anchored position, top-left anchored.
/// </summary>
public sealed partial class ScrollRect : Behaviour, IAxisDragHandler, IAxisScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;
    private double _lastDragTime;
    private Vector2 _lastDragPos;

    public RectTransform? content { get; set; }
    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }
    public Scrollbar? verticalScrollbar { get; set; }
    public Scrollbar? horizontalScrollbar { get; set; }
    /// <summary>Layout units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 160;
    public float DecelerationRate { get; set; } = 0.135f;
    public bool Inertia { get; set; } = true;
    public bool IsDragging => _dragging;

    public UiEvent<Vector2> onValueChanged { get; } = new();

    private float Scale => Transform.WorldScale <= 0 ? 1 : Transform.WorldScale;

    /// <summary>How far the content can move: content size less the viewport size, never negative.</summary>
    public Vector2 Range
    {
        get
        {
            if (content is null) return Vector2.Zero;
            var view = Transform.Rect.Size;
            var size = content.Rect.Size;
            return new Vector2(MathF.Max(0, size.X - view.X), MathF.Max(0, size.Y - view.Y));
        }
    }

    /// <summary>0 at the start (top or left), 1 at the end.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content is null) return Vector2.Zero;
            var r = Range;
            var p = content.AnchoredPosition;
            return new Vector2(r.X > 0 ? Math.Clamp(-p.X / r.X, 0, 1) : 0, r.Y > 0 ? Math.Clamp(-p.Y / r.Y, 0, 1) : 0);
        }
        set
        {
            if (content is null) return;
            var r = Range;
            SetContent(new Vector2(horizontal ? -value.X * r.X : content.AnchoredPosition.X, vertical ? -value.Y * r.Y : content.AnchoredPosition.Y));
        }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    private void SetContent(Vector2 p)
    {
        if (content is null) return;
        var r = Range;
        var clamped = new Vector2(horizontal ? Math.Clamp(p.X, -r.X, 0) : content.AnchoredPosition.X,
                                  vertical ? Math.Clamp(p.Y, -r.Y, 0) : content.AnchoredPosition.Y);
        if (clamped == content.AnchoredPosition) return;
        content.AnchoredPosition = clamped;
        SyncBars();
        onValueChanged.Invoke(normalizedPosition);
    }

    // The bars hear every move, so scripts listening to a bar see drags and wheel scrolls too.
    private void SyncBars()
    {
        var n = normalizedPosition;
        if (verticalScrollbar is not null) verticalScrollbar.value = n.Y;
        if (horizontalScrollbar is not null) horizontalScrollbar.value = n.X;
    }

    protected internal override void Start()
    {
        verticalScrollbar?.onValueChanged.AddListener(v => { if (!_dragging && MathF.Abs(normalizedPosition.Y - v) > 1e-5f) normalizedPosition = normalizedPosition with { Y = v }; });
        horizontalScrollbar?.onValueChanged.AddListener(v => { if (!_dragging && MathF.Abs(normalizedPosition.X - v) > 1e-5f) normalizedPosition = normalizedPosition with { X = v }; });
    }

    /// <summary>A view that scrolls one way only leaves drags mostly along the other way to its parents.</summary>
    public bool TakesDrag(Vector2 movement)
    {
        if (horizontal && vertical) return true;
        bool mostlySideways = MathF.Abs(movement.X) > MathF.Abs(movement.Y);
        return horizontal ? mostlySideways : vertical && !mostlySideways;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (content is null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartContent = content.AnchoredPosition;
        _dragStartPointer = e.Position;
        _lastDragPos = e.Position;
        _lastDragTime = Engine?.Clock.Now ?? 0;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || content is null) return;
        var delta = (e.Position - _dragStartPointer) / Scale;
        SetContent(_dragStartContent + new Vector2(horizontal ? delta.X : 0, vertical ? delta.Y : 0));
        double now = Engine?.Clock.Now ?? 0;
        double dt = now - _lastDragTime;
        if (dt > 0.0001)
        {
            var v = (e.Position - _lastDragPos) / Scale / (float)dt;
            _velocity = Vector2.Lerp(_velocity, v, 0.6f);
            _lastDragTime = now;
            _lastDragPos = e.Position;
        }
    }

    public void OnEndDrag(PointerEvent e) { _dragging = false; if (!Inertia) _velocity = Vector2.Zero; }

    /// <summary>A list takes the wheel along its axis; a sideways carousel leaves the plain wheel to the list around it.</summary>
    public bool TakesScroll(PointerEvent e) => (vertical && e.Wheel != 0) || (horizontal && e.WheelX != 0);

    public void OnScroll(PointerEvent e)
    {
        if (content is null) return;
        _velocity = Vector2.Zero;
        SetContent(content.AnchoredPosition + new Vector2(horizontal ? e.WheelX * WheelStep : 0, vertical ? e.Wheel * WheelStep : 0));
    }

    protected internal override void Update()
    {
        if (content is null || _dragging || Engine is null) return;
        if (_velocity.LengthSquared() < 1) { _velocity = Vector2.Zero; return; }
        float dt = Engine.Time.DeltaTime;
        SetContent(content.AnchoredPosition + _velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        var r = Range;
        var p = content.AnchoredPosition;
        if ((p.Y <= -r.Y || p.Y >= 0) && vertical) _velocity.Y = 0;
        if ((p.X <= -r.X || p.X >= 0) && horizontal) _velocity.X = 0;
    }
}

/// <summary>A scroll bar: value 0 to 1, a handle sized to the visible part, draggable.</summary>
public sealed class Scrollbar : Component, IDragHandler
{
    private float _value;
    public UiEvent<float> onValueChanged { get; } = new();
    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float size { get; set; } = 0.2f;
    public bool Vertical { get; set; } = true;
    public RectTransform? Handle { get; set; }

    public float value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0, 1);
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) => _value = Math.Clamp(v, 0, 1);

    public void OnBeginDrag(PointerEvent e) => OnDrag(e);

    public void OnDrag(PointerEvent e)
    {
        var r = Transform.WorldRect;
        float track = Vertical ? r.Height : r.Width;
        float handle = track * size;
        if (track - handle <= 0) return;
        float pos = Vertical ? e.Position.Y - r.Y - handle / 2 : e.Position.X - r.X - handle / 2;
        value = pos / (track - handle);
    }

    public void OnEndDrag(PointerEvent e) { }
}
