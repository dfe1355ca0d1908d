using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Tovanta.Desktop;

/// <summary>
/// The data folder holds the user's state, analytics and log, and the browser's profile: it is
/// made if missing, kept private to the user, and everything the app creates in it afterwards is
/// private too. A folder that already holds someone else's files (a bin folder, the home folder,
/// /tmp) is not taken: its modes and its files are theirs, and the app writes nothing into it.
/// </summary>
public static partial class DataFolder
{
    /// <summary>Marks a folder as the app's own: made by it, or empty or holding only its files when it was first used.</summary>
    public const string MarkerFile = ".tovanta-data";

    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // What versions before the marker wrote at the top of the folder, so a folder they used is
    // still known as the app's. Packaged games are copied under their own folders, named in
    // the packaged-assets folder.
    [GeneratedRegex(@"^(tovanta(-scripted)?\.log(\.1)?|analytics\.jsonl|catalogue\.json|favourites\.json|recently-played\.json|sound\.json|demo-push-token|window\.json|instance\.(lock|sock)|startup\.jitprofile|(Top5|Action|Adventure|Arcade|Puzzle|Sports)\d+\.png)(\.tmp|\.unreadable(\.\d+)?)?$")]
    private static partial Regex OwnFile();

    private static readonly string[] OwnFolders = { "LocalData", "browser" };

    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint SetUmask(uint mask);

    /// <summary>
    /// Makes the folder ready; the reason in one line when it cannot be a data folder, else null.
    /// <paramref name="assetsFolder"/> names the packaged games, whose copies an earlier version left
    /// in the folder; <paramref name="appsOwn"/> says the path is the app's by its name (the default
    /// one), so whatever else is in it does not keep the app out.
    /// </summary>
    public static string? Prepare(string path, string? assetsFolder = null, bool appsOwn = false)
    {
        if (File.Exists(path)) return $"the data folder {path} is a file, not a folder";
        for (var up = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"the data folder {path} cannot be made: {up} is a file, not a folder";
        if (Directory.Exists(path) && !appsOwn && Foreign(path, assetsFolder) is { } refusal) return refusal;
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
            string marker = Path.Combine(path, MarkerFile);
            if (!File.Exists(marker)) File.WriteAllText(marker, "Tovanta keeps its state, log and games' browser profile in this folder.\n");
            // Files an older version left readable by others; only the app's own, never a file it did not write.
            foreach (var file in new DirectoryInfo(path).EnumerateFiles())
                if (file.LinkTarget is null && (file.Name == MarkerFile || OwnFile().IsMatch(file.Name))
                    && (file.UnixFileMode & ~PrivateFile) != 0)
                    file.UnixFileMode = PrivateFile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that is not ours to change still works; what cannot be written there is reported where it is written.
        }
        return null;
    }

    /// <summary>Why an existing folder is not the app's to use, or null when it is: marked, empty, or holding only what the app writes.</summary>
    private static string? Foreign(string path, string? assetsFolder)
    {
        List<string> others;
        try
        {
            var entries = new DirectoryInfo(path).EnumerateFileSystemInfos().ToList();
            if (entries.Any(e => e.Name == MarkerFile && e is FileInfo)) return null;
            var packaged = PackagedNames(assetsFolder);
            others = entries.Where(e => !(e switch
            {
                DirectoryInfo d => d.LinkTarget is null && (OwnFolders.Contains(d.Name) || packaged.Contains(d.Name)),
                _ => e.LinkTarget is null && OwnFile().IsMatch(e.Name),
            })).Select(e => e.Name).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {path} cannot be read: {e.Message}";
        }
        if (others.Count == 0) return null;
        string named = string.Join(", ", others.Take(3)) + (others.Count > 3 ? $" and {others.Count - 3} more" : "");
        return $"the data folder {path} already holds files that are not Tovanta's ({named}); nothing was changed: give --data a new or empty folder";
    }

    private static HashSet<string> PackagedNames(string? assetsFolder)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(assetsFolder) || !Directory.Exists(assetsFolder)) return names;
        try { foreach (var d in Directory.EnumerateDirectories(assetsFolder)) names.Add(Path.GetFileName(d)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return names;
    }
}
