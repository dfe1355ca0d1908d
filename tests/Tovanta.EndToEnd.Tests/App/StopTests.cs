using System.Runtime.InteropServices;

namespace Tovanta.EndToEnd.Tests.App;

/// <summary>
/// Every way the app can be stopped from outside ends it with a line in its log and an exit status
/// of its own, never a crash: a signal, its display going away, and both at once, as a script that
/// ends a session stops the app and its virtual display together.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class StopTests
{
    private const int SigHup = 1, SigInt = 2, SigTerm = 15;
    private const string DisplayGone = "The display went away";
    private const string InGame = "the page shows in its browser's own window";

    // what stops it, the signal sent to the app (0: none), whether its X server is stopped in the same
    // instant, and the log line the app has written when that happens.
    public static TheoryData<string, int, bool, string> Ways => new()
    {
        { "SIGTERM with the display, while the home screen loads", SigTerm, true, "First frame drawn" },
        { "SIGTERM with the display, at the home screen", SigTerm, true, "Home icons cached" },
        { "SIGTERM with the display, in a game", SigTerm, true, InGame },
        { "the display alone", 0, true, "Home icons cached" },
        { "SIGTERM alone", SigTerm, false, "Home icons cached" },
        { "SIGINT alone", SigInt, false, "Home icons cached" },
        { "SIGHUP alone", SigHup, false, "Home icons cached" },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task The_app_ends_with_a_line_and_its_own_exit_status(string _, int signal, bool display, string when)
    {
        string[] args = when == InGame ? ["--ad-server", "http://127.0.0.1:9/", "--play", "TV112"] : [];
        await using var app = await DesktopApp.StartAsync(null, args);
        Assert.True(await app.WaitForLine(when, 90), string.Join("\n", app.Lines.TakeLast(20)));
        // Both in the same instant, as the session's end sends them.
        if (display) kill(app.DisplayServer.Id, SigTerm);
        if (signal != 0) kill(app.Process.Id, signal);
        Assert.True(app.Process.WaitForExit(30_000), "the app did not end:\n" + string.Join("\n", app.Lines.TakeLast(20)));

        int code = app.Process.ExitCode;
        var log = File.ReadAllLines(Path.Combine(app.DataDir, "tovanta.log"));
        string why = $"exit status {code}; the log ends:\n{string.Join("\n", log.TakeLast(6))}\noutput:\n{string.Join("\n", app.Lines.TakeLast(8))}";
        Assert.True(code is 0 or 1, why);
        Assert.DoesNotContain(app.Lines, l => l.Contains("createdump", StringComparison.Ordinal) || l.Contains("Segmentation", StringComparison.Ordinal));
        bool quit = log.Any(l => l.EndsWith(" Quit", StringComparison.Ordinal)), gone = log.Any(l => l.Contains(DisplayGone, StringComparison.Ordinal));
        if (!display) Assert.True(code == 0 && quit, why);
        else if (signal == 0) Assert.True(code == 1 && gone, why);
        // Both: whichever the app heard first ends it, the quit through its loop or the lost display.
        else Assert.True(quit || gone, why);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
