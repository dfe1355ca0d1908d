/*
 * Checks that the kept catalogue and the favourites list survive a write that runs out of disk
 * space. SmallDisk mounts a tiny file system, the test puts an earlier version of the file on it,
 * fills the rest and then writes something too large to fit. Afterwards the old bytes must be
 * intact and no other file may be left behind. The order matters: the earlier file needs room, so
 * it is written before the disk is filled. Where mounting is not possible the test is skipped with
 * the reason.
 */
using System.Diagnostics;
using Tovanta.App.Favourites;
using Tovanta.App.Search;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.App.Tests.Search;

/// <summary>
/// The app's own files on a disk that fills up: a small tmpfs of the test's own, mounted where the
/// machine lets the test mount one (as root), filled but for a little room.
/// </summary>
public sealed class FullDiskTests
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes, eight times the whole 131,072-byte disk, so this save
    /// cannot succeed whatever room is left.
    /// </summary>
    private static readonly byte[] Big = Enumerable.Repeat((byte)'x', 1 << 20).ToArray();

    /// <summary>
    /// With no room the write fails at once; with 12 KB free a part of it can land on the disk
    /// first, which is when a half-written temporary file could be left.
    /// </summary>
    public static TheoryData<string, string, int> Writes => new()
    {
        // file, what writes it, bytes left free on the disk before the write
        { KeptCatalogue.FileName, "catalogue", 0 },
        { KeptCatalogue.FileName, "catalogue", 12 * 1024 },
        { Library.FavouritesFile, "favourites", 0 },
    };

    [SkippableTheory]
    [MemberData(nameof(Writes))]
    public void A_write_that_fills_the_disk_keeps_the_file_before_it_and_leaves_no_temporary_file(string file, string writer, int room)
    {
        // A null disk is allowed in a using declaration, so the skip below leaves nothing to
        // dispose.
        using var disk = SmallDisk.TryMount(128 * 1024, out var why);
        Skip.If(disk is null, why);
        string folder = disk!.Path, path = folder + "/" + file;
        var log = new Log { ToConsole = false };
        var lines = new List<string>();
        log.AddSink(lines.Add);
        // Made inside the write, on its first call, so the list is opened on a file that already
        // exists and a disk that is already full.
        StoredGameList? list = null;
        Action write = writer switch
        {
            "catalogue" => () => KeptCatalogue.Save(folder, Big),
            _ => () => { list ??= new StoredGameList(path, "Favourites", log); list.AddLast("TV" + new string('9', 100_000)); },
        };
        // What the user had before the disk filled.
        byte[] before = writer == "catalogue" ? "[{\"version\":\"1\"}]"u8.ToArray() : "[\"TV111\"]"u8.ToArray();
        File.WriteAllBytes(path, before);
        disk.FillLeaving(room);

        if (writer == "catalogue") Assert.ThrowsAny<IOException>(write);
        else write(); // a list's save is reported in the log, not thrown
        Assert.Equal(before, File.ReadAllBytes(path));
        // The filler is the test's own file and is left out; anything else beside the expected
        // name is a leftover of the write.
        Assert.Equal(new[] { file }, Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n != SmallDisk.Filler));
        if (writer != "catalogue") Assert.Contains(lines, l => l.StartsWith("Favourites not saved", StringComparison.Ordinal));
    }

    private sealed class SmallDisk : IDisposable
    {
        public const string Filler = "filler";
        public string Path { get; }
        private SmallDisk(string path) => Path = path;

        /// <summary>
        /// Gives null and a reason instead of throwing, so that a machine without the needed rights
        /// skips the test and does not fail it.
        /// </summary>
        public static SmallDisk? TryMount(int bytes, out string why)
        {
            why = "";
            if (!OperatingSystem.IsLinux() || Environment.UserName != "root") { why = "mounting a small disk needs root on Linux"; return null; }
            string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tovanta-full-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            // Run returns null on success, so a match here means the mount failed; the directory,
            // still empty, is removed again.
            if (Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", dir) is { } error)
            {
                Directory.Delete(dir);
                why = "this machine does not let the test mount a tmpfs: " + error;
                return null;
            }
            return new SmallDisk(dir);
        }

        /// <summary>Takes all the room there is, then gives back <paramref name="room"/> bytes of it.</summary>
        public void FillLeaving(int room)
        {
            string filler = Path + "/" + Filler;
            // Without a buffer each chunk goes straight to the disk, so the full disk is noticed
            // inside the loop and not when the stream closes.
            using (var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                var chunk = new byte[4096];
                // The loop has no other end than the exception a full disk raises.
                try { while (true) { f.Write(chunk); f.Flush(); } }
                catch (IOException) { }
                // Shortening the filler frees the room: 12 × 1024 bytes are three of the 4096-byte
                // chunks. The lower bound of zero covers a request for more than the filler holds.
                f.SetLength(Math.Max(0, f.Length - room));
            }
        }

        public void Dispose()
        {
            // The lazy form detaches the mount even if something still uses it. The delete is not
            // recursive, so if the unmount failed the directory stays and the error is swallowed.
            Run("umount", "-l", Path);
            try { Directory.Delete(Path); } catch (IOException) { }
        }

        /// <summary>
        /// Null means exit code 0; otherwise the trimmed error output is returned, which may be
        /// empty and still counts as a failure. A program that cannot be started is reported the
        /// same way, through its exception's message.
        /// </summary>
        private static string? Run(string exe, params string[] args)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            try
            {
                using var p = Process.Start(psi)!;
                // Read to its end before waiting, because a child blocked on a full error pipe
                // would never exit.
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                return p.ExitCode == 0 ? null : err.Trim();
            }
            catch (System.ComponentModel.Win32Exception e) { return e.Message; }
        }
    }
}
