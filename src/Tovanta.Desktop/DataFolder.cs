using System.Runtime.InteropServices;

namespace Tovanta.Desktop;

/// <summary>
/// The data folder holds the user's state, analytics and log, and the browser's profile: it is
/// made if missing, kept private to the user, and everything the app creates in it afterwards is
/// private too.
/// </summary>
public static class DataFolder
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint SetUmask(uint mask);

    /// <summary>Makes the folder ready; the reason in one line when it cannot be a data folder, else null.</summary>
    public static string? Prepare(string path)
    {
        if (File.Exists(path)) return $"the data folder {path} is a file, not a folder";
        for (var up = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"the data folder {path} cannot be made: {up} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder {path} cannot be made: {e.Message}";
        }
        if (OperatingSystem.IsWindows()) return null;
        // Files and folders made from here on (by the app and by the browser it starts) are the user's only.
        try { SetUmask(0b000_111_111); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        try
        {
            File.SetUnixFileMode(path, Private);
            // Files an older version left readable by others.
            foreach (var file in Directory.EnumerateFiles(path))
                if ((File.GetUnixFileMode(file) & ~PrivateFile) != 0) File.SetUnixFileMode(file, PrivateFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that is not ours to change still works; what cannot be written there is reported where it is written.
        }
        return null;
    }
}
