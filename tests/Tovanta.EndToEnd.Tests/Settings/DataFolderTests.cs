using System.Diagnostics;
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
