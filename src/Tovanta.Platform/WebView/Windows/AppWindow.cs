namespace Tovanta.Platform.WebView.Windows;

/// <summary>
/// How a browser that shows its page in a window of its own is started: one app-style window (no
/// tabs, no address bar), made at a spot far off every screen that is its own, so that the X server's
/// report of its making tells it from every other window, and titled so it can be found without.
/// </summary>
internal sealed record AppWindow(string Title, int Width, int Height, (int X, int Y) Position)
{
    /// <summary>Defaults of the launcher that a window of the browser's own would show: a bar saying the browser is automated.</summary>
    public static readonly string[] RefusedDefaultArgs = ["--enable-automation"];

    public static AppWindow Make(int width, int height, (int X, int Y) position) =>
        new("tovanta-page-" + Guid.NewGuid().ToString("N")[..12], Math.Max(1, width), Math.Max(1, height), position);

    /// <summary>
    /// The first page the window opens: empty, in the app's background colour, with the title looked
    /// for. Escaped throughout: the launcher passes its switches through a shell.
    /// </summary>
    public string StartPage => "data:text/html,%3Ctitle%3E" + Title + "%3C/title%3E%3Cbody%20style=background:%2312161f%3E";

    public IEnumerable<string> Args()
    {
        yield return "--app=" + StartPage;
        yield return $"--window-position={Position.X},{Position.Y}";
        yield return $"--window-size={Width},{Height}";
        // No bar of the browser's own over the page warning of the sandbox a user running as root cannot have.
        if (Environment.IsPrivilegedProcess) yield return "--test-type";
    }
}
