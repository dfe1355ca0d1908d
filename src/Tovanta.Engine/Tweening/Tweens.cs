using System.Numerics;
using Tovanta.Engine.Core;

namespace Tovanta.Engine.Tweening;

public enum Ease { Linear, OutQuad, InOutQuad, OutBack }

/// <summary>One running animation of a value of a scene object.</summary>
public sealed class Tween
{
    internal Action<float>? Apply;
    internal double Start;
    internal Action? Done;
    public SceneObject Target { get; init; } = null!;
    public double Duration { get; init; }
    public Ease Ease { get; init; } = Ease.InOutQuad;
    public bool IsFinished { get; internal set; }
    public void Cancel() => IsFinished = true;
    public Tween OnComplete(Action a) { Done = a; return this; }
}

/// <summary>Scale and horizontal-position tweens, advanced once per frame.</summary>
public sealed class TweenRunner
{
    private readonly EngineHost _engine;
    private readonly List<Tween> _running = new();

    internal TweenRunner(EngineHost engine) { _engine = engine; }

    public int Count => _running.Count;

    public Tween ScaleTo(SceneObject target, Vector3 to, double duration, Ease ease = Ease.InOutQuad)
    {
        var from = target.Transform.LocalScale;
        return Add(target, duration, ease, t => target.Transform.LocalScale = Vector3.Lerp(from, to, t));
    }

    public Tween MoveLocalX(SceneObject target, float to, double duration, Ease ease = Ease.InOutQuad)
    {
        var from = target.Transform.LocalX;
        return Add(target, duration, ease, t => target.Transform.LocalX = from + (to - from) * t);
    }

    /// <summary>Cancels the tweens running on an object.</summary>
    public void Cancel(SceneObject target)
    {
        foreach (var t in _running)
            if (t.Target == target) t.IsFinished = true;
    }

    private Tween Add(SceneObject target, double duration, Ease ease, Action<float> apply)
    {
        var tw = new Tween { Target = target, Duration = duration, Ease = ease, Apply = apply, Start = _engine.Clock.Now };
        _running.Add(tw);
        // The value lands now; the completion waits for the tween phase, so a listener chained
        // on after this call still hears it.
        if (duration <= 0) apply(1);
        return tw;
    }

    /// <summary>Moves every running tween to the present; returns whether any was running.</summary>
    internal bool Advance()
    {
        if (_running.Count == 0) return false;
        var now = _engine.Clock.Now;
        foreach (var tw in _running.ToArray())
        {
            if (tw.IsFinished) continue;
            // An object marked for destruction is gone as far as scripts can tell (Find skips it),
            // so its tweens must not finish and call back into it during its last frame.
            if (tw.Target.IsDestroyed || _engine.Scene.IsPendingDestroy(tw.Target)) { tw.IsFinished = true; continue; }
            double t = tw.Duration <= 0 ? 1 : (now - tw.Start) / tw.Duration;
            if (t >= 1) { Finish(tw); continue; }
            tw.Apply?.Invoke(Evaluate(tw.Ease, (float)t));
        }
        _running.RemoveAll(t => t.IsFinished);
        return true;
    }

    private void Finish(Tween tw)
    {
        tw.Apply?.Invoke(1);
        tw.IsFinished = true;
        try { tw.Done?.Invoke(); }
        catch (Exception e) { _engine.ReportException("tween completion", e); }
    }

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
    };
}
