namespace Tovanta.Engine.Core;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("component is not attached");

    public UI.RectTransform Transform => Owner.Transform;

    public bool IsAttached => _owner is not null;

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null) throw new InvalidOperationException("component is already attached");
        _owner = owner;
    }

    public Scene? Scene => _owner?.Scene;

    /// <summary>The engine that runs the scene; null while the object is outside any scene.</summary>
    public EngineHost? Engine => _owner?.Scene?.Engine;
}
