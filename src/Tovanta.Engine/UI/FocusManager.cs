using Tovanta.Engine.Core;

namespace Tovanta.Engine.UI;

/// <summary>
/// The one keyboard focus of the app: at most one object holds it. Screens read it to show a ring
/// and to act on keys meant for the focused thing; whoever moves it raises <see cref="Changed"/>.
/// </summary>
public sealed class FocusManager
{
    /// <summary>The focused object, or null when nothing is focused.</summary>
    public SceneObject? Current { get; private set; }

    /// <summary>Raised after the focus moved, with the new holder (or null).</summary>
    public event Action<SceneObject?>? Changed;

    public void Set(SceneObject? target)
    {
        if (ReferenceEquals(Current, target)) return;
        Current = target;
        Changed?.Invoke(target);
    }
}
