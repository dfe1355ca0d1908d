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

    public RectTransform? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public Scrollbar? VerticalScrollbar { get; set; }
    public Scrollbar? HorizontalScrollbar { get; set; }
    /// <summary>Layout units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 160;
    public float DecelerationRate { get; set; } = 0.135f;
    public bool Inertia { get; set; } = true;
    public bool IsDragging => _dragging;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private float Scale => Transform.WorldScale <= 0 ? 1 : Transform.WorldScale;

    /// <summary>How far the content can move: content size less the viewport size, never negative.</summary>
    public Vector2 Range
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var view = Transform.Rect.Size;
            var size = Content.Rect.Size;
            return new Vector2(MathF.Max(0, size.X - view.X), MathF.Max(0, size.Y - view.Y));
        }
    }

    /// <summary>0 at the start (top or left), 1 at the end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var r = Range;
            var p = Content.AnchoredPosition;
            return new Vector2(r.X > 0 ? Math.Clamp(-p.X / r.X, 0, 1) : 0, r.Y > 0 ? Math.Clamp(-p.Y / r.Y, 0, 1) : 0);
        }
        set
        {
            if (Content is null) return;
            var r = Range;
            SetContent(new Vector2(Horizontal ? -value.X * r.X : Content.AnchoredPosition.X, Vertical ? -value.Y * r.Y : Content.AnchoredPosition.Y));
        }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// After the content or the view took another size: the content is brought back inside its
    /// range and the bars show where it now is. The content's rectangle must be of this layout pass.
    /// </summary>
    public void Refit()
    {
        if (Content is null) return;
        var before = Content.AnchoredPosition;
        var r = Range;
        Content.AnchoredPosition = new Vector2(Horizontal ? Math.Clamp(before.X, -r.X, 0) : before.X, Vertical ? Math.Clamp(before.Y, -r.Y, 0) : before.Y);
        SyncBars();
        if (Content.AnchoredPosition != before) OnValueChanged.Invoke(NormalizedPosition);
    }

    private void SetContent(Vector2 p)
    {
        if (Content is null) return;
        var r = Range;
        var clamped = new Vector2(Horizontal ? Math.Clamp(p.X, -r.X, 0) : Content.AnchoredPosition.X,
                                  Vertical ? Math.Clamp(p.Y, -r.Y, 0) : Content.AnchoredPosition.Y);
        if (clamped == Content.AnchoredPosition) return;
        Content.AnchoredPosition = clamped;
        SyncBars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // The bars hear every move, so scripts listening to a bar see drags and wheel scrolls too.
    private void SyncBars()
    {
        var n = NormalizedPosition;
        if (VerticalScrollbar is not null) VerticalScrollbar.Value = n.Y;
        if (HorizontalScrollbar is not null) HorizontalScrollbar.Value = n.X;
    }

    protected internal override void Start()
    {
        VerticalScrollbar?.OnValueChanged.AddListener(v => { if (!_dragging && MathF.Abs(NormalizedPosition.Y - v) > 1e-5f) NormalizedPosition = NormalizedPosition with { Y = v }; });
        HorizontalScrollbar?.OnValueChanged.AddListener(v => { if (!_dragging && MathF.Abs(NormalizedPosition.X - v) > 1e-5f) NormalizedPosition = NormalizedPosition with { X = v }; });
    }

    /// <summary>A view that scrolls one way only leaves drags mostly along the other way to its parents.</summary>
    public bool TakesDrag(Vector2 movement)
    {
        if (Horizontal && Vertical) return true;
        bool mostlySideways = MathF.Abs(movement.X) > MathF.Abs(movement.Y);
        return Horizontal ? mostlySideways : Vertical && !mostlySideways;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content is null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartContent = Content.AnchoredPosition;
        _dragStartPointer = e.Position;
        _lastDragPos = e.Position;
        _lastDragTime = Engine?.Clock.Now ?? 0;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content is null) return;
        var delta = (e.Position - _dragStartPointer) / Scale;
        SetContent(_dragStartContent + new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0));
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
    public bool TakesScroll(PointerEvent e) => (Vertical && e.Wheel != 0) || (Horizontal && e.WheelX != 0);

    public void OnScroll(PointerEvent e)
    {
        if (Content is null) return;
        _velocity = Vector2.Zero;
        SetContent(Content.AnchoredPosition + new Vector2(Horizontal ? e.WheelX * WheelStep : 0, Vertical ? e.Wheel * WheelStep : 0));
    }

    protected internal override void Update()
    {
        if (Content is null || _dragging || Engine is null) return;
        if (_velocity.LengthSquared() < 1) { _velocity = Vector2.Zero; return; }
        float dt = Engine.Time.DeltaTime;
        SetContent(Content.AnchoredPosition + _velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        var r = Range;
        var p = Content.AnchoredPosition;
        if ((p.Y <= -r.Y || p.Y >= 0) && Vertical) _velocity.Y = 0;
        if ((p.X <= -r.X || p.X >= 0) && Horizontal) _velocity.X = 0;
    }
}

/// <summary>A scroll bar: value 0 to 1, a handle sized to the visible part, draggable.</summary>
public sealed class Scrollbar : Component, IDragHandler
{
    private float _value;
    public UiEvent<float> OnValueChanged { get; } = new();
    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size { get; set; } = 0.2f;
    public bool Vertical { get; set; } = true;
    public RectTransform? Handle { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0, 1);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) => _value = Math.Clamp(v, 0, 1);

    public void OnBeginDrag(PointerEvent e) => OnDrag(e);

    public void OnDrag(PointerEvent e)
    {
        var r = Transform.WorldRect;
        float track = Vertical ? r.Height : r.Width;
        float handle = track * Size;
        if (track - handle <= 0) return;
        float pos = Vertical ? e.Position.Y - r.Y - handle / 2 : e.Position.X - r.X - handle / 2;
        Value = pos / (track - handle);
    }

    public void OnEndDrag(PointerEvent e) { }
}
