using Tovanta.Engine.Backend;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Raylib;
using Tovanta.Platform.WebView.Windows;

namespace Tovanta.Desktop;

/// <summary>
/// Chooses how games show: in their browser's own window inside ours (a real window on X11, unless
/// the screencast is asked for), or as streamed pictures the app draws (headless, or when the
/// window's X id cannot be had). Null means pictures.
/// </summary>
public static class PageWindowSetup
{
    public static PageWindows? Open(DesktopSettings settings, IBackend backend, Log log)
    {
        if (settings.WebViewMode != DesktopSettings.WindowMode) return null;
        if (backend is not RaylibBackend window)
        {
            log.Info("Web view: games are shown as pictures: there is no window to show them in.");
            return null;
        }
        var windows = PageWindows.TryOpen(Environment.GetEnvironmentVariable("DISPLAY"), window.NativeWindow, log);
        if (windows is null)
        {
            log.Info("Web view: games are shown as pictures instead of in windows of their own.");
            return null;
        }
        windows.KeyForApp += window.InjectKey;
        windows.CloseForApp += window.RequestClose;
        window.CaptureOverlay = () => windows.CaptureShown() is { } c ? (c.Rect.X, c.Rect.Y, c.Width, c.Height, c.Rgba) : null;
        return windows;
    }
}
