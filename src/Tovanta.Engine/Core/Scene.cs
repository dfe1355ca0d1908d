namespace Tovanta.Engine.Core;

/// <summary>
/// The live tree of objects and the bookkeeping of their behaviours: waking, enabling, starting,
/// per-frame calls, deferred destruction and the routines they own.
/// </summary>
public sealed class Scene
{
    private readonly List<Behaviour> _behaviours = new();
    // Only behaviours that have something to do each frame are called each frame, so a screen of
    // thousands of buttons with launchers costs nothing per frame for them.
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _guiDrawers = new();
    private static readonly Dictionary<Type, (bool Update, bool Gui)> Overrides = new();

    private static (bool Update, bool Gui) HooksOf(Type t)
    {
        lock (Overrides)
        {
            if (Overrides.TryGetValue(t, out var h)) return h;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            bool Declared(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
            h = (Declared("Update"), Declared("OnGUI"));
            Overrides[t] = h;
            return h;
        }
    }
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private int _loading;

    internal Scene(EngineHost engine)
    {
        Engine = engine;
        Root = new SceneObject("<scene>") { OwnerScene = this };
        Routines = new RoutineRunner(engine);
    }

    public EngineHost Engine { get; }

    /// <summary>The hidden root; the scene's top-level objects are its children.</summary>
    public SceneObject Root { get; }

    public RoutineRunner Routines { get; }

    public IReadOnlyList<SceneObject> RootObjects => Root.Children;

    /// <summary>
    /// Adds a whole set of objects as one load: every behaviour of the active objects is woken
    /// before any is started, lowest <see cref="Behaviour.ExecutionOrder"/> first.
    /// </summary>
    public void Load(params SceneObject[] roots)
    {
        _loading++;
        try
        {
            foreach (var r in roots) r.SetParent(Root);
        }
        finally { _loading--; }
        var woken = new List<Behaviour>();
        foreach (var r in roots)
            foreach (var o in r.SelfAndDescendants())
                if (o.ActiveInHierarchy)
                    foreach (var b in o.Components.OfType<Behaviour>()) woken.Add(b);
        foreach (var b in woken.OrderBy(b => b.ExecutionOrder)) Wake(b);
        foreach (var b in woken.OrderBy(b => b.ExecutionOrder)) Enable(b);
    }

    /// <summary>Creates a new empty object at the top level of the scene.</summary>
    public SceneObject CreateObject(string name)
    {
        var o = new SceneObject(name);
        o.SetParent(Root);
        return o;
    }

    /// <summary>Builds an object from a template and attaches it under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent)
    {
        var o = template.Build();
        o.SetParent(parent ?? Root);
        return o;
    }

    /// <summary>The first live object with this name, searched depth-first from the top level.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in Root.Children)
        {
            var f = FindLive(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    private SceneObject? FindLive(SceneObject o, string name)
    {
        if (o.IsDestroyed || _pendingDestroy.Contains(o)) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var f = FindLive(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Marks the object for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || o.IsDestroyed || _pendingDestroy.Contains(o)) return;
        _pendingDestroy.Add(o);
    }

    public bool IsPendingDestroy(SceneObject o) => _pendingDestroy.Contains(o);

    /// <summary>Destroys every object that is not kept alive, as a change of scene does.</summary>
    public void Unload()
    {
        foreach (var r in Root.Children.ToArray())
            if (!r.KeepAlive) Destroy(r);
        ApplyDestroys();
    }

    internal void OnActivationChanged(SceneObject o, bool active)
    {
        if (_loading > 0) return;
        var list = new List<Behaviour>();
        foreach (var d in o.SelfAndDescendants())
        {
            if (d.ActiveInHierarchy != active) continue;
            foreach (var b in d.Components.OfType<Behaviour>()) list.Add(b);
        }
        if (active)
        {
            foreach (var b in list) Wake(b);
            foreach (var b in list) Enable(b);
        }
        else
        {
            foreach (var b in list) Disable(b);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b || _loading > 0 || !b.Owner.ActiveInHierarchy) return;
        Wake(b);
        Enable(b);
    }

    private void Wake(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        _behaviours.Add(b);
        var hooks = HooksOf(b.GetType());
        if (hooks.Update) _updaters.Add(b);
        if (hooks.Gui) _guiDrawers.Add(b);
        b.Waking = true;
        try { Guard(b, "Awake", b.Awake); }
        finally { b.Waking = false; }
    }

    private void Enable(Behaviour b)
    {
        if (b.Enabled || !b.Awoken || !b.Owner.ActiveInHierarchy) return;
        b.Enabled = true;
        if (!b.Started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
        Guard(b, "OnEnable", b.OnEnable);
    }

    private void Disable(Behaviour b)
    {
        if (!b.Enabled) return;
        b.Enabled = false;
        Routines.StopOwnedBy(b);
        Guard(b, "OnDisable", b.OnDisable);
    }

    /// <summary>Starts what became ready; returns how many behaviours started.</summary>
    internal int RunStarts()
    {
        int started = 0;
        for (int round = 0; round < 8 && _pendingStart.Count > 0; round++)
        {
            var batch = _pendingStart.OrderBy(b => b.ExecutionOrder).ToList();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.Started || !b.Enabled) continue;
                b.Started = true;
                started++;
                Guard(b, "Start", b.Start);
            }
        }
        return started;
    }

    internal void RunUpdates() => RunEachFrame(_updaters, "Update", b => b.Update());

    internal void RunGui() => RunEachFrame(_guiDrawers, "OnGUI", b => b.OnGUI());

    // A hook that throws would throw again next frame, sixty times a second: its fault is reported
    // once and the behaviour's per-frame hooks are not called again.
    private void RunEachFrame(List<Behaviour> list, string hook, Action<Behaviour> call)
    {
        if (list.Count == 0) return;
        List<Behaviour>? faulted = null;
        foreach (var b in list.ToArray())
        {
            if (!b.Enabled || !b.Started) continue;
            try { call(b); }
            catch (Exception e)
            {
                Engine.ReportException($"{b.GetType().Name}.{hook}", e);
                Engine.Log.Info($"{b.GetType().Name} on \"{b.Owner.Name}\" failed in {hook}; its Update and OnGUI are no longer called.");
                (faulted ??= new()).Add(b);
            }
        }
        if (faulted is null) return;
        foreach (var b in faulted) { _updaters.Remove(b); _guiDrawers.Remove(b); }
    }

    internal void RunQuit()
    {
        foreach (var b in _behaviours.ToArray())
            if (b.Awoken) Guard(b, "OnApplicationQuit", b.OnApplicationQuit);
    }

    /// <summary>Destroys what was marked; returns whether anything was.</summary>
    internal bool ApplyDestroys()
    {
        if (_pendingDestroy.Count == 0) return false;
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch)
            {
                if (o.IsDestroyed) continue;
                var all = o.SelfAndDescendants().ToList();
                foreach (var d in all)
                    foreach (var b in d.Components.OfType<Behaviour>())
                    {
                        Disable(b);
                        if (b.Awoken) Guard(b, "OnDestroy", b.OnDestroy);
                        _behaviours.Remove(b);
                        _updaters.Remove(b);
                        _guiDrawers.Remove(b);
                        _pendingStart.Remove(b);
                        Routines.StopOwnedBy(b);
                    }
                o.SetParentDetached();
                foreach (var d in all) d.IsDestroyed = true;
            }
        }
        return true;
    }

    /// <summary>Objects in the tree and behaviours the scene keeps track of: what a screen closed must give back.</summary>
    public (int Objects, int Behaviours, int PerFrame) Census()
    {
        int objects = 0;
        foreach (var _ in Root.SelfAndDescendants()) objects++;
        return (objects - 1, _behaviours.Count, _updaters.Count + _guiDrawers.Count);
    }

    /// <summary>The textures that graphics of the live scene may draw, shown or hidden.</summary>
    private readonly Stack<SceneObject> _walk = new();

    /// <summary>
    /// Fills the set with every texture a graphic of the scene holds. It runs while a list scrolls
    /// icons in and out, so it walks the tree without allocating.
    /// </summary>
    internal void TexturesInUse(HashSet<Graphics.Texture2D> used)
    {
        used.Clear();
        _walk.Clear();
        _walk.Push(Root);
        while (_walk.TryPop(out var o))
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UI.Graphic { DrawnTexture: { } t }) used.Add(t);
            var children = o.Children;
            for (int i = 0; i < children.Count; i++) _walk.Push(children[i]);
        }
    }

    private void Guard(Behaviour b, string hook, Action a)
    {
        try { a(); }
        catch (Exception e) { Engine.ReportException($"{b.GetType().Name}.{hook}", e); }
    }
}
