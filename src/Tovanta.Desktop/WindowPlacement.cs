using System.Text.Json;
using System.Text.Json.Nodes;
using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Desktop;

/// <summary>
/// The window's size as the user left it, kept in the preferences from one run to the next (the
/// <c>window</c> key). Only a size the user chose is kept; while the app's own sizes hold there is none.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, bool Maximised)
{
    private const int Smallest = 320, Largest = 16384;

    /// <summary>The size kept by an earlier run; null for none, or for a value that is not one (with a line in the log).</summary>
    public static WindowPlacement? Read(Preferences prefs, Log log)
    {
        var kept = prefs.Get(Preferences.Window);
        if (kept is null) return null;
        try
        {
            var o = kept as JsonObject ?? throw new JsonException("not a JSON object");
            int w = Side(o, "width"), h = Side(o, "height");
            bool max = o["maximised"]?.GetValueKind() == JsonValueKind.True;
            return new WindowPlacement(w, h, max);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            log.Info($"Window size not read from {prefs.FilePath}, opening at the usual size: {e.Message}");
            return null;
        }
    }

    private static int Side(JsonObject o, string name)
    {
        if (o[name] is not JsonValue v || !v.TryGetValue(out int n)) throw new JsonException($"no whole number \"{name}\"");
        if (n < Smallest || n > Largest) throw new JsonException($"\"{name}\" of {n} is outside {Smallest}-{Largest}");
        return n;
    }

    /// <summary>Keeps <paramref name="placement"/> for the next run, or forgets the kept one when there is none.</summary>
    public static void Save(Preferences prefs, WindowPlacement? placement) =>
        prefs.Set(Preferences.Window, placement is null ? null
            : new JsonObject { ["width"] = placement.Width, ["height"] = placement.Height, ["maximised"] = placement.Maximised });
}
