using System.Numerics;

namespace Tovanta.Engine.UI;

/// <summary>A pointer event in window pixels.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; init; }
    public Vector2 PressPosition { get; init; }
    public Vector2 Delta { get; init; }
    public Input.PointerButton Button { get; init; }
    public float Wheel { get; init; }
    /// <summary>Sideways wheel; positive toward the start (left), as a positive <see cref="Wheel"/> is toward the top.</summary>
    public float WheelX { get; init; }
}

/// <summary>Receives every pointer event over it, raw: the web view's surface.</summary>
public interface IRawPointerHandler
{
    void OnPointerDown(PointerEvent e);
    void OnPointerUp(PointerEvent e);
    void OnPointerMove(PointerEvent e);
    void OnWheel(PointerEvent e);
}

public interface IPressHandler
{
    void OnPress(PointerEvent e);
    void OnRelease(PointerEvent e, bool inside);
    void OnCancel();
    void OnHover(bool hovered);
}

public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>A drag handler that takes only drags along its own axis; others go on to the handler above it.</summary>
public interface IAxisDragHandler : IDragHandler
{
    bool TakesDrag(Vector2 movement);
}

public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}

/// <summary>A scroll handler that takes only the wheel along its own axis; the rest goes to the handler above it.</summary>
public interface IAxisScrollHandler : IScrollHandler
{
    bool TakesScroll(PointerEvent e);
}

/// <summary>A simple list of listeners, invoked in order; a failing listener does not stop the rest.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;
    public void Invoke(Action<Exception>? onError = null)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) when (onError is not null) { onError(e); }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }
}
