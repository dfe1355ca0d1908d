using System.Diagnostics;
using System.Numerics;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.UI;

namespace Tovanta.Bench;

/// <summary>
/// A one-line status text that shortens with an ellipsis, given a message of 1,000 characters and
/// one of 100,000 (a page may post either): the text measure, which is what costs in the real
/// backend, should see about as many characters for both, since only what fits the box is measured.
/// What remains of the text's length is one pass over it to find its first line.
/// </summary>
public static class StatusText
{
    public const double Goal = 1.5;

    public static void Run(Results results)
    {
        const string name = "status-text";
        Measure(1_000);
        Measure(100_000);
        var small = Measure(1_000);
        var large = Measure(100_000);
        double ratio = large.Chars / (double)small.Chars;
        results.Add(name, "1,000 characters: frame with a new message, median", $"{small.Median:0.000} ms", $"{small.Chars:N0} characters measured");
        results.Add(name, "100,000 characters: frame with a new message, median", $"{large.Median:0.000} ms", $"{large.Chars:N0} characters measured");
        results.Add(name, "characters measured, 100,000 against 1,000", $"{ratio:0.00} x", ratio <= Goal ? $"within the goal of {Goal} x" : $"OVER the goal of {Goal} x");
    }

    private sealed record Stats(double Median, long Chars);

    private static Stats Measure(int length)
    {
        var backend = new HeadlessBackend(540, 960);
        var counting = new CountingBackend(backend);
        using var engine = new EngineHost(counting, new ManualClock(), new Log { ToConsole = false }, new EngineOptions());
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());
        var status = new SceneObject("Status", canvas);
        status.Transform.Place(Vector2.Zero, new Vector2(120, 20), new Vector2(400, 40));
        var text = status.AddComponent(new Text { FontSize = 26, Ellipsis = true });
        engine.Scene.Load(canvas);
        engine.RunFrame();

        var ms = new List<double>();
        long chars = 0;
        for (int i = 0; i < 200; i++)
        {
            // A new message each time, as a page's would be: nothing is left from the last layout.
            text.Content = new string((char)('a' + i % 26), length) + i;
            long before = counting.MeasuredChars;
            var sw = Stopwatch.StartNew();
            engine.RunFrame();
            ms.Add(sw.Elapsed.TotalMilliseconds);
            chars = counting.MeasuredChars - before;
        }
        ms.Sort();
        return new Stats(ms[ms.Count / 2], chars);
    }
}
