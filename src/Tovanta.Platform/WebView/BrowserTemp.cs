using System.Diagnostics;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Platform.WebView;

/// <summary>
/// A temporary folder of one browser's own, inside the system's (a path short enough for the
/// sockets the browser keeps there): what the browser and the libraries it loads leave in a temporary
/// folder (the sound server client's pulse-* among them) goes with the browser. Folders of runs
/// that were killed are removed at the next launch.
/// </summary>
internal static class BrowserTemp
{
    // Short: the browser keeps a socket in it, and a socket's path has a length limit.
    private const string Prefix = "tovanta-b";

    public static string Create(string root, Log log)
    {
        RemoveStale(root);
        // Private to the user, with a name nobody else can have taken first.
        string dir = Path.Combine(root, $"{Prefix}{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..6]}");
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir;
    }

    public static void Remove(string dir, Log log)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Info($"Web view: the browser's temporary folder {dir} could not be removed: {e.Message}"); }
    }

    private static void RemoveStale(string root)
    {
        IEnumerable<string> dirs;
        try { dirs = Directory.EnumerateDirectories(root, Prefix + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var dir in dirs)
        {
            var rest = Path.GetFileName(dir)[Prefix.Length..];
            int dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], out int pid) || pid == Environment.ProcessId || Alive(pid)) continue;
            // Another user's cannot be removed (the system's folder is sticky), and are not ours to.
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool Alive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
