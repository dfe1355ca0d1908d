using System.Collections;

namespace Tovanta.Engine.Core;

/// <summary>
/// A scripted component with lifecycle hooks. All of them run on the main thread.
/// Order: Awake when the object is first active in the scene (every Awake of a loading scene runs
/// before any Start), OnEnable each time it becomes active, Start once before its first Update.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Awoken;
    internal bool Started;
    internal bool Enabled;
    // True while Awake runs: the object is live, but OnEnable has not followed yet.
    internal bool Waking;

    /// <summary>Lower runs first among behaviours woken or started in the same step.</summary>
    public virtual int ExecutionOrder => 0;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this behaviour; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator body) =>
        (Scene ?? throw new InvalidOperationException("behaviour is not in a scene")).Routines.Start(this, body);

    public void StopAllRoutines() => Scene?.Routines.StopOwnedBy(this);

    public Diagnostics.Log Log => Engine?.Log ?? throw new InvalidOperationException("behaviour is not in a scene");
}
