namespace Tovanta.Engine.Core;

/// <summary>A named recipe for an object tree, loaded by resource path ("Prefabs/TopGame").</summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string path, Func<SceneObject> build) { Path = path; _build = build; }

    public string Path { get; }

    /// <summary>Builds a fresh, detached copy; it joins a scene when attached under one of its objects.</summary>
    public SceneObject Build() => _build();
}

/// <summary>The resource paths the scene code registered.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _byPath = new(StringComparer.Ordinal);

    public void Register(string path, Func<SceneObject> build) => _byPath[path] = new Template(path, build);

    /// <summary>The template at the path, or null when none is registered.</summary>
    public Template? Load(string path) => _byPath.TryGetValue(path, out var t) ? t : null;

    public IEnumerable<string> Paths => _byPath.Keys;
}
