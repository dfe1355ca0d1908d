using Tovanta.Engine.Core;

namespace Tovanta.App.Widgets;

/// <summary>
/// Tells whoever listens when its object is shown, hidden or destroyed, so a widget that follows
/// another object's visibility hears of it as it happens instead of looking every frame.
/// </summary>
public sealed class ActiveSignal : Behaviour
{
    /// <summary>Raised with the object and whether it is going away for good.</summary>
    public event Action<SceneObject, bool>? Changed;

    protected override void OnEnable() => Changed?.Invoke(Owner, false);
    protected override void OnDisable() => Changed?.Invoke(Owner, false);
    protected override void OnDestroy() => Changed?.Invoke(Owner, true);

    /// <summary>The signal on an object, added the first time it is asked for.</summary>
    public static ActiveSignal On(SceneObject o) => o.GetComponent<ActiveSignal>() ?? o.AddComponent(new ActiveSignal());
}
