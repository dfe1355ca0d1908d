using System.Globalization;

namespace Tovanta.Engine.Core;

/// <summary>
/// The one UI scale of the app: how many device pixels a pixel of the design takes. It is the
/// user's choice when there is one, else the desktop's own (Xft.dpi, GDK_SCALE, QT_SCALE_FACTOR).
/// </summary>
public static class UiScale
{
    public const double Min = 1, Max = 3;

    /// <summary>A factor as written by a user: "2", "1.5" or "150%"; null when it is none or out of range.</summary>
    public static double? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        bool percent = t.EndsWith('%');
        if (percent) t = t[..^1];
        if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v)) return null;
        if (percent) v /= 100;
        return v is >= Min and <= Max ? v : null;
    }

    /// <summary>
    /// The desktop's scale: Xft.dpi over 96 from the X resources, else GDK_SCALE, else
    /// QT_SCALE_FACTOR, else 1; brought into the range the app draws well at.
    /// </summary>
    public static double FromDesktop(string? xResources, Func<string, string?> env)
    {
        if (XftDpi(xResources) is { } dpi) return Clamp(dpi / 96);
        if (double.TryParse(env("GDK_SCALE"), NumberStyles.Float, CultureInfo.InvariantCulture, out var g) && g > 0) return Clamp(g);
        if (double.TryParse(env("QT_SCALE_FACTOR"), NumberStyles.Float, CultureInfo.InvariantCulture, out var q) && q > 0) return Clamp(q);
        return 1;
    }

    public static double Clamp(double v) => double.IsFinite(v) ? Math.Clamp(v, Min, Max) : 1;

    /// <summary>The value of <c>Xft.dpi</c> in a resource database's text (as <c>xrdb -query</c> prints it); null when absent.</summary>
    public static double? XftDpi(string? resources)
    {
        if (string.IsNullOrEmpty(resources)) return null;
        double? found = null;
        foreach (var raw in resources.Split('\n'))
        {
            var line = raw.Trim();
            int colon = line.IndexOf(':');
            if (colon <= 0 || !line[..colon].Trim().Equals("Xft.dpi", StringComparison.Ordinal)) continue;
            // The last one wins, as in the resource manager.
            if (double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d)) found = d;
        }
        return found;
    }
}
