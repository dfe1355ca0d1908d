namespace Tovanta.App.Platform;

/// <summary>Whole-file writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        // The bytes go into a file made new, not one emptied: ext4 starts writing a file truncated
        // and rewritten out to disk as it is closed, which doubles the cost of each small write (the
        // icon pass makes one per icon, while the next icon is on the wire). A temporary file left
        // by an earlier write that did not finish is removed first.
        Microsoft.Win32.SafeHandles.SafeFileHandle handle;
        try { handle = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
        catch (IOException) when (File.Exists(tmp))
        {
            File.Delete(tmp);
            handle = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        try
        {
            using (handle) RandomAccess.Write(handle, bytes, 0);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A full disk stops the write part-way: the file before it stays as it was, and the
            // part written goes, or it would hold on to the last of the room.
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Suffix of the copy an unreadable file is kept as, before the next write makes a new one.</summary>
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>
    /// Moves a file that was read but not understood (a hand edit gone wrong may still hold what the
    /// user chose) beside itself, so the next write does not overwrite it; the words to end the log
    /// line with. An empty file holds nothing to keep unless <paramref name="evenEmpty"/>.
    /// </summary>
    public static string KeepAside(string path, bool evenEmpty = false)
    {
        try
        {
            if (!evenEmpty && new FileInfo(path).Length == 0) return "";
            // An earlier copy kept aside is the user's too: the next one goes beside it, numbered.
            for (int n = 0; ; n++)
            {
                string aside = path + UnreadableSuffix + (n == 0 ? "" : "." + n);
                if (File.Exists(aside) || Directory.Exists(aside)) continue;
                try { File.Move(path, aside, overwrite: false); }
                catch (IOException) when (File.Exists(aside)) { continue; }
                return $" (kept as {aside})";
            }
        }
        catch (Exception m) when (m is IOException or UnauthorizedAccessException) { return $" (it could not be kept aside: {m.Message})"; }
    }
}
