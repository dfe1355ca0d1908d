using System.Globalization;
using Tovanta.App.Platform;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Raylib;

namespace Tovanta.Desktop;

/// <summary>
/// Where the UI scale comes from: --scale, else the settings screen's choice, else the desktop's
/// own; and what follows it when the choice changes while the app runs.
/// </summary>
public sealed class ScaleChoice
{
    private readonly double? _asked;
    private readonly double _desktop;
    private readonly string _desktopSource;
    private readonly Preferences _prefs;
    private readonly Log _log;
    private double _current;

    public ScaleChoice(DesktopSettings settings, Preferences prefs, Log log)
    {
        _prefs = prefs;
        _log = log;
        _asked = settings.Scale;
        (_desktop, _desktopSource) = settings.Headless ? (1, "no window") : Desktop(Environment.GetEnvironmentVariable("DISPLAY"));
        _current = Resolve(out var source);
        log.Info($"UI scale {Show(_current)} ({source})");
    }

    /// <summary>The scale in use; read from the browser's threads too.</summary>
    public double Current => Volatile.Read(ref _current);

    private static (double, string) Desktop(string? display)
    {
        var resources = DesktopResources.Read(display);
        if (UiScale.XftDpi(resources) is { } dpi) return (UiScale.Clamp(dpi / 96), "the desktop's Xft.dpi " + Show(dpi));
        Func<string, string?> env = Environment.GetEnvironmentVariable;
        double s = UiScale.FromDesktop(null, env);
        if (s != 1 || env("GDK_SCALE") is { Length: > 0 } || env("QT_SCALE_FACTOR") is { Length: > 0 })
            return (s, env("GDK_SCALE") is { Length: > 0 } g ? "GDK_SCALE " + g : "QT_SCALE_FACTOR " + env("QT_SCALE_FACTOR"));
        return (1, "the desktop sets none");
    }

    private double Resolve(out string source)
    {
        if (_asked is { } a) { source = "--scale"; return a; }
        double saved = _prefs.GetNumber(Preferences.Scale, 0);
        if (saved > 0) { source = "the settings"; return UiScale.Clamp(saved); }
        source = _desktopSource;
        return _desktop;
    }

    /// <summary>The window and the UI take a new choice at once, without a restart.</summary>
    public void Follow(EngineHost engine, IBackend backend)
    {
        _prefs.Changed += key =>
        {
            if (key != Preferences.Scale) return;
            double old = Current, next = Resolve(out var source);
            if (next == old) return;
            Volatile.Write(ref _current, next);
            engine.Screen.Scale = next;
            if (backend is RaylibBackend window) window.Rescale(next / old);
            _log.Info($"UI scale {Show(next)} ({source})");
            engine.RequestRedraw();
        };
    }

    private static string Show(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
