using Tovanta.Engine.Core;

namespace Tovanta.Engine.Tests.Harness;

/// <summary>Writes each lifecycle call it receives into a shared journal, as "name.Hook".</summary>
public sealed class Probe : Behaviour
{
    private readonly List<string> _journal;
    private readonly int _order;

    public Probe(List<string> journal, string name, int order = 0)
    {
        _journal = journal;
        Name = name;
        _order = order;
    }

    public string Name { get; }
    public override int ExecutionOrder => _order;
    public Action? OnUpdate { get; set; }

    protected override void Awake() => _journal.Add(Name + ".Awake");
    protected override void OnEnable() => _journal.Add(Name + ".OnEnable");
    protected override void OnDisable() => _journal.Add(Name + ".OnDisable");
    protected override void Start() => _journal.Add(Name + ".Start");
    protected override void OnDestroy() => _journal.Add(Name + ".OnDestroy");

    protected override void Update()
    {
        _journal.Add(Name + ".Update");
        OnUpdate?.Invoke();
    }
}

/// <summary>A behaviour with no hooks of its own, for starting routines on.</summary>
public sealed class Host : Behaviour { }
