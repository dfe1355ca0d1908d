using Tovanta.Engine.Backend;

namespace Tovanta.Engine.Core;

public enum ScreenOrientation { Portrait, LandscapeLeft }

/// <summary>The window's render size, and its orientation, which is its shape.</summary>
public sealed class ScreenInfo
{
    private readonly IBackend _backend;

    private readonly int _designWidth, _designHeight;
    private double _scale = 1;

    internal ScreenInfo(IBackend backend, int portraitWidth, int portraitHeight)
    {
        _backend = backend;
        _designWidth = portraitWidth;
        _designHeight = portraitHeight;
    }

    /// <summary>The portrait window's own size at the UI scale, in device pixels.</summary>
    public int PortraitWidth => (int)Math.Round(_designWidth * _scale);
    public int PortraitHeight => (int)Math.Round(_designHeight * _scale);

    /// <summary>The UI scale (<see cref="UiScale"/>): the app's own window sizes follow it.</summary>
    public double Scale
    {
        get => _scale;
        set
        {
            var v = UiScale.Clamp(value);
            if (v == _scale) return;
            double old = _scale;
            _scale = v;
            ScaleChanged?.Invoke(old, v);
        }
    }

    /// <summary>Raised with the old and the new scale after <see cref="Scale"/> changed.</summary>
    public event Action<double, double>? ScaleChanged;
    public int Width => _backend.Width;
    public int Height => _backend.Height;

    public ScreenOrientation Orientation
    {
        get => Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        set
        {
            if (value == ScreenOrientation.Portrait) _backend.SetSize(PortraitWidth, PortraitHeight);
            else _backend.SetSize(PortraitHeight, PortraitWidth);
        }
    }
}

/// <summary>Frame timing, from the engine's clock.</summary>
public sealed class TimeInfo
{
    public double Now { get; internal set; }
    public float DeltaTime { get; internal set; }
    public long FrameCount { get; internal set; }
}
