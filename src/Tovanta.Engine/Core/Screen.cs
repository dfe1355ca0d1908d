using Tovanta.Engine.Backend;

namespace Tovanta.Engine.Core;

public enum ScreenOrientation { Portrait, LandscapeLeft }

/// <summary>The window's render size, and its orientation, which is its shape.</summary>
public sealed class ScreenInfo
{
    private readonly IBackend _backend;

    internal ScreenInfo(IBackend backend, int portraitWidth, int portraitHeight)
    {
        _backend = backend;
        PortraitWidth = portraitWidth;
        PortraitHeight = portraitHeight;
    }

    public int PortraitWidth { get; }
    public int PortraitHeight { get; }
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
