using Tovanta.Engine.UI;

namespace Tovanta.Engine.Core;

/// <summary>
/// A named node of the scene: an active flag, a parent, ordered children, a layout rectangle and
/// components. Objects built outside a scene (by a template factory) join it when attached.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Transform = new RectTransform(this);
        parent?.AddChild(this);
    }

    public string Name { get; set; }
    public RectTransform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    // Set only on a scene's hidden root; every object finds its scene by walking up to it.
    internal Scene? OwnerScene;

    /// <summary>The scene this object lives in; null while it is being built or after destruction.</summary>
    public Scene? Scene
    {
        get
        {
            if (IsDestroyed) return null;
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o.OwnerScene;
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Survives scene changes.</summary>
    public bool KeepAlive { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            var o = this;
            while (true)
            {
                if (!o._activeSelf) return false;
                if (o.Parent is null) return o.OwnerScene is not null;
                o = o.Parent;
            }
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool before = ActiveInHierarchy;
        _activeSelf = active;
        Parent?.ChildrenChanged();
        bool after = ActiveInHierarchy;
        if (before != after) Scene?.OnActivationChanged(this, after);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Set when the object carries a marker that keeps it out of its parent's layout group.</summary>
    internal bool IgnoresLayout { get; private set; }

    /// <summary>Moves whenever a child is added, removed, shown, hidden or kept out of layout.</summary>
    internal int ChildrenVersion { get; private set; }

    /// <summary>Moves with <see cref="ChildrenVersion"/> and whenever a child's own size changes: what a layout group measures.</summary>
    internal int LayoutVersion { get; private set; }

    private void ChildrenChanged() { ChildrenVersion++; LayoutVersion++; }

    internal void ChildResized() => LayoutVersion++;

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        if (component is UI.LayoutIgnore) { IgnoresLayout = true; Parent?.ChildrenChanged(); }
        _components.Add(component);
        Scene?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Attaches <paramref name="child"/> last under this object; its local placement is kept.</summary>
    public void AddChild(SceneObject child) => child.SetParent(this);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: the top level of its scene), keeping
    /// its local position, rotation and scale. Joining an active part of a scene wakes its behaviours.
    /// </summary>
    public void SetParent(SceneObject? parent, int? index = null)
    {
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be placed under itself");
        var sceneBefore = Scene;
        parent ??= sceneBefore?.Root;
        bool before = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent?.ChildrenChanged();
        Parent = parent;
        parent?.ChildrenChanged();
        if (parent is not null)
        {
            if (index is int i && i >= 0 && i <= parent._children.Count) parent._children.Insert(i, this);
            else parent._children.Add(this);
        }
        bool after = ActiveInHierarchy;
        if (before != after) (Scene ?? sceneBefore)?.OnActivationChanged(this, after);
    }

    internal void SetParentDetached()
    {
        Parent?._children.Remove(this);
        Parent?.ChildrenChanged();
        Parent = null;
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? -1;

    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Depth-first search of the subtree (this object included) by name.</summary>
    public SceneObject? FindDeep(string name)
    {
        if (Name == name && !IsDestroyed) return this;
        foreach (var c in _children)
        {
            var f = c.FindDeep(name);
            if (f is not null) return f;
        }
        return null;
    }

    internal IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public override string ToString() => Name;
}
