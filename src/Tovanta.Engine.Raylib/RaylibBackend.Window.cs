using Raylib_cs;
using Tovanta.Engine.Backend;
using static Raylib_cs.Raylib;

namespace Tovanta.Engine.Raylib;

/// <summary>The window's size as the user leaves it: resizing, maximising, full screen and the pointer's shape.</summary>
public sealed partial class RaylibBackend
{
    private const int MinWindowSize = 320;
    private const double FullscreenSettle = 0.5;
    private bool _sizedByUser;
    private CursorShape _cursorShape;
    private (int W, int H)? _sizeAfterFullscreen;
    private double _resizesOursUntil;

    public bool WindowSizedByUser => _sizedByUser;

    // The last size the user left the window at as a plain window (not maximised, not full screen).
    private (int W, int H)? _userSize;

    /// <summary>The size the user gave the window and whether it is maximised; null while the app's own sizes hold.</summary>
    public (int Width, int Height, bool Maximised)? UserPlacement
    {
        get
        {
            if (!_sizedByUser) return null;
            bool maximised = IsWindowMaximized();
            var s = !maximised && !IsFullscreen ? (GetScreenWidth(), GetScreenHeight()) : _userSize ?? _askedSize;
            return (s.Item1, s.Item2, maximised);
        }
    }

    /// <summary>
    /// Takes up the size the user left the window at in an earlier run, fitted to this monitor; as
    /// after a resize of theirs, the app's own sizes (a game's orientation) no longer change it.
    /// </summary>
    public void RestoreUserPlacement(int width, int height, bool maximised)
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0) (width, height) = (Math.Min(width, mw), Math.Min(height, mh));
        (width, height) = (Math.Max(width, MinWindowSize), Math.Max(height, MinWindowSize));
        _sizedByUser = true;
        _userSize = (width, height);
        if ((width, height) != (GetScreenWidth(), GetScreenHeight()))
        {
            _askedSize = (width, height);
            SetWindowSize(width, height);
            Center(width, height);
        }
        if (maximised) MaximizeWindow();
    }

    public bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool IsMinimised => IsWindowMinimized() || (_waker?.Unmapped ?? false);
    private bool _wasMinimised;

    // A resize that does not end at the size the app asked for is the user's: from then on the
    // app's own requests (a game's orientation) would undo their choice, so they are dropped.
    private void TrackWindowSize()
    {
        ApplySizeAfterFullscreen();
        if (_sizedByUser)
        {
            if (IsWindowResized() && !IsFullscreen && !IsWindowMaximized() && GetTime() >= _resizesOursUntil) _userSize = (GetScreenWidth(), GetScreenHeight());
            return;
        }
        if (IsWindowMaximized()) { _sizedByUser = true; return; }
        // Entering and leaving full screen resize the window too; those sizes are not the user's.
        if (!IsWindowResized() || IsFullscreen || GetTime() < _resizesOursUntil) return;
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
        ToggleBorderlessWindowed();
        _resizesOursUntil = GetTime() + FullscreenSettle;
    }

    // A game that closed (or opened) in full screen asked for its shape: the window takes it once
    // it is back in a window and the restored size has settled, or the restore would undo it.
    private void ApplySizeAfterFullscreen()
    {
        if (_sizeAfterFullscreen is not { } s || IsFullscreen || GetTime() < _resizesOursUntil) return;
        _sizeAfterFullscreen = null;
        SetSize(s.W, s.H);
    }

    private bool DeferWhileFullscreen(int width, int height)
    {
        if (!IsFullscreen) return false;
        _sizeAfterFullscreen = (width, height);
        return true;
    }

    /// <summary>Brings the window to the front with the keyboard, restored when it was minimised.</summary>
    public void BringForward()
    {
        if (IsWindowMinimized()) RestoreWindow();
        SetWindowFocused();
    }

    public void SetCursor(CursorShape shape)
    {
        if (shape == _cursorShape) return;
        _cursorShape = shape;
        SetMouseCursor(shape switch { CursorShape.Hand => MouseCursor.PointingHand, CursorShape.Text => MouseCursor.IBeam, _ => MouseCursor.Default });
    }
}
