using System.Numerics;

namespace Tovanta.Engine.Input;

/// <summary>What scripts read of this frame's input. Escape is the back key.</summary>
public sealed class InputSystem
{
    public InputFrame Frame { get; private set; } = new();

    internal void Set(InputFrame f) => Frame = f;

    public bool GetKeyDown(Key k)
    {
        foreach (var e in Frame.Keys)
            if (e.Down && e.Key == k) return true;
        return false;
    }

    public bool GetKeyUp(Key k)
    {
        foreach (var e in Frame.Keys)
            if (!e.Down && e.Key == k) return true;
        return false;
    }

    public bool BackPressed => GetKeyDown(Key.Escape);

    public Vector2 PointerPosition => Frame.PointerPosition;
    public bool PointerDown => Frame.ButtonsDown[0];
}
