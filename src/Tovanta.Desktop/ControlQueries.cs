using System.Globalization;
using Tovanta.Engine.Core;

namespace Tovanta.Desktop;

/// <summary>
/// Tells a script driving the app where its controls are, so it can click a button where the app
/// drew it rather than where it expects it. Each line "where NAME [N]" read on standard input gets
/// one line on standard output: "control NAME N at X Y W H" in window pixels for the Nth shown
/// object of that name (from 0, in scene order), or "control NAME N not shown". "memory" gets one
/// "memory rss=.. managed-live=.." line after a full collection, to trace what a session keeps.
/// "focus" gets "focus NAME at X Y W H" for what holds the keyboard focus, or "focus none": a script
/// that drives the app by keys sends the next key once the last one has moved the focus.
/// </summary>
internal static class ControlQueries
{
    public static void Start(EngineHost engine, TextReader input, TextWriter output)
    {
        // The reader waits on its own thread; the scene is only looked at on the main thread.
        var reader = new Thread(() =>
        {
            while (input.ReadLine() is { } line)
            {
                var query = line;
                // Answered once the frame has laid out what work before it made: a control made
                // a moment ago is reported where it is drawn, not at the size it was made with.
                engine.MainThread.Post(() => engine.AfterLayout(() => output.WriteLine(Answer(engine.Scene, query))));
            }
        }) { IsBackground = true, Name = "control queries" };
        reader.Start();
    }

    internal static string Answer(Scene scene, string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts is ["memory"]) return MemoryReport.Take(scene.Engine);
        if (parts is ["focus"])
            return scene.Engine.Ui.Focus.Current is { IsDestroyed: false } f ? "focus " + f.Name + " at " + Rect(f) : "focus none";
        if (parts.Length is < 2 or > 3 || parts[0] != "where") return "query not understood: " + line;
        int index = 0;
        if (parts.Length == 3 && (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out index)))
            return "query not understood: " + line;
        var name = parts[1];
        var found = Shown(scene, scene.RootObjects, name).Skip(index).FirstOrDefault();
        if (found is null) return FormattableString.Invariant($"control {name} {index} not shown");
        return FormattableString.Invariant($"control {name} {index} at {Rect(found)}");
    }

    private static string Rect(SceneObject o)
    {
        var r = o.Transform.WorldRect;
        return FormattableString.Invariant($"{(int)MathF.Round(r.X)} {(int)MathF.Round(r.Y)} {(int)MathF.Round(r.Width)} {(int)MathF.Round(r.Height)}");
    }

    private static IEnumerable<SceneObject> Shown(Scene scene, IReadOnlyList<SceneObject> objects, string name)
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy || scene.IsPendingDestroy(o)) continue;
            if (o.Name == name) yield return o;
            foreach (var d in Shown(scene, o.Children, name)) yield return d;
        }
    }
}
