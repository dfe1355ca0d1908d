using Raylib_cs;
using Tovanta.Engine.Backend;
using static Raylib_cs.Raylib;

namespace Tovanta.Engine.Raylib;

/// <summary>The window's size as the user leaves it: resizing, maximising, full screen and the pointer's shape.</summary>
public sealed partial class RaylibBackend
{
    private const int MinWindowSize = 320;
    private bool _sizedByUser;
    private CursorShape _cursorShape;

    public bool WindowSizedByUser => _sizedByUser;

    public bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    // A resize that does not end at the size the app asked for is the user's: from then on the
    // app's own requests (a game's orientation) would undo their choice, so they are dropped.
    private void TrackWindowSize()
    {
        if (_sizedByUser) return;
        if (IsWindowMaximized() || IsFullscreen) { _sizedByUser = true; return; }
        if (!IsWindowResized()) return;
        var now = (GetScreenWidth(), GetScreenHeight());
        if (now != _askedSize && _pendingSize is null)
        {
            _sizedByUser = true;
            _log?.Info($"Window resized to {now.Item1}x{now.Item2}; the app keeps that size from now on.");
        }
    }

    /// <summary>
    /// Borderless full screen on the window's monitor: the desktop's own resolution stays, so
    /// leaving it is instant and the other windows are not disturbed.
    /// </summary>
    public void ToggleFullscreen()
    {
        _sizedByUser = true;
        ToggleBorderlessWindowed();
    }

    public void SetCursor(CursorShape shape)
    {
        if (shape == _cursorShape) return;
        _cursorShape = shape;
        SetMouseCursor(shape == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }
}
