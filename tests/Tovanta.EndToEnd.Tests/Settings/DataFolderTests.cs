using System.Diagnostics;
using Tovanta.Desktop;
using Tovanta.EndToEnd.Tests.App;

namespace Tovanta.EndToEnd.Tests.Settings;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DataFolderTests
{
    internal static (int Code, string Out) RunApp(params string[] args) => RunAppOn(null, args);

    /// <summary>Runs the app to its end on <paramref name="display"/>, or with none.</summary>
    internal static (int Code, string Out) RunAppOn(string? display, params string[] args)
    {
        var config = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(DesktopApp.RepoRoot(), "src", "Tovanta.Desktop", "bin", config, "net10.0", "Tovanta.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the app did not exit");
        return (p.ExitCode, output + err.Result);
    }

    [Theory]
    [InlineData("", "is a file, not a folder")]
    [InlineData("/inside", "cannot be made")]
    public void Data_folder_that_cannot_be_one_is_refused_in_one_line_with_status_2(string under, string says)
    {
        string file = Path.Combine(Path.GetTempPath(), "tovanta-datafile-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllText(file, "x");
        try
        {
            var (code, output) = RunApp("--data", file + under, "--headless", "--frames", "1");
            Assert.Equal(2, code);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains(says, lines[0]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    // What is in a folder given to --data before the app first sees it: names with their modes ("/"
    // ends a folder's name), and whether the app may take it.
    public static TheoryData<string, string[], bool> Existing => new()
    {
        { "a folder of the user's own scripts", ["tool.sh 755"], false },
        { "the app's files beside one of the user's", ["tovanta.log 644", "favourites.json 644", "notes.txt 644"], false },
        { "the user's folder named as the app's profile folder is", ["browser/ 755", "bin/ 755"], false },
        { "an empty folder", [], true },
        { "a folder an older version used", ["tovanta.log 644", "catalogue.json 644", "Action0.png 644", "LocalData/ 755", "packaged/ 755"], true },
        { "a folder of the app's where the user put a file later", [DataFolder.MarkerFile + " 600", "tovanta.log 644", "notes.txt 644"], true },
    };

    [Theory]
    [MemberData(nameof(Existing))]
    public void An_existing_folder_is_taken_only_when_nothing_in_it_is_someone_elses_and_what_the_app_did_not_write_is_never_touched(
        string _, string[] entries, bool taken)
    {
        string data = Path.Combine(Path.GetTempPath(), "tovanta-existing-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
        foreach (var entry in entries)
        {
            var (name, mode) = (entry.Split(' ')[0], (UnixFileMode)Convert.ToInt32(entry.Split(' ')[1], 8));
            string at = Path.Combine(data, name.TrimEnd('/'));
            if (name.EndsWith('/')) Directory.CreateDirectory(at);
            else File.WriteAllText(at, name == "tool.sh" ? "#!/bin/sh\necho ran\n" : "someone's\n");
            File.SetUnixFileMode(at, mode);
        }
        var before = Snapshot(data);
        try
        {
            var (code, output) = RunApp("--data", data, "--headless", "--frames", "3", "--catalogue", "http://127.0.0.1:9/gamesdata.php");
            var after = Snapshot(data);
            if (!taken)
            {
                Assert.Equal(2, code);
                var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Contains("not Tovanta's", line);
                Assert.Equal(before, after);
                return;
            }
            Assert.True(code == 0, output);
            Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(data));
            Assert.Contains(DataFolder.MarkerFile, after.Keys);
            // The user's file keeps its mode and its bytes; the app's own are made private.
            if (before.ContainsKey("notes.txt")) Assert.Equal(before["notes.txt"], after["notes.txt"]);
            foreach (var own in new[] { "tovanta.log", "catalogue.json", "Action0.png" }.Where(before.ContainsKey))
                Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(Path.Combine(data, own)));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>Every entry of the folder with its mode and (for a file) its bytes.</summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        new DirectoryInfo(folder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).ToDictionary(
            e => Path.GetRelativePath(folder, e.FullName),
            e => e.UnixFileMode + (e is FileInfo f ? " " + File.ReadAllText(f.FullName) : ""));

    [Fact]
    public void Data_folder_and_the_files_in_it_are_private()
    {
        string data = Path.Combine(Path.GetTempPath(), "tovanta-private-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        // Left by an older version, readable by everyone.
        File.WriteAllText(Path.Combine(data, "tovanta.log"), "old line\n");
        File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(Path.Combine(data, "tovanta.log"), (UnixFileMode)0b110_100_100);
        try
        {
            var (code, output) = RunApp("--data", data, "--headless", "--frames", "30");
            Assert.True(code == 0, output);
            Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(data));
            var files = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).ToList();
            Assert.Contains(files, f => f.EndsWith("localdata.json", StringComparison.Ordinal));
            Assert.All(files, f => Assert.True((File.GetUnixFileMode(f) & (UnixFileMode)0b000_111_111) == 0, f + " is open to others"));
            Assert.All(Directory.EnumerateDirectories(data, "*", SearchOption.AllDirectories),
                d => Assert.True((File.GetUnixFileMode(d) & (UnixFileMode)0b000_111_111) == 0, d + " is open to others"));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
