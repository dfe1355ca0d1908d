/*
 * Measures resident memory of the app at rest against a bare Raylib-cs window and reports the
 * ratio. Run alternates the two on one private screen: Minimal starts this same assembly as a
 * child process, RunChild is what that child executes, and the app runs from a fresh data
 * directory. Breakdown turns each process's smaps into megabytes per mapping name, which Parts
 * groups into printed rows. Parent and child keep step through pipes: the child prints a line once
 * it has drawn, and closing its input ends it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tovanta.Bench.Desktop;

/// <summary>
/// The resident memory of the app at rest on its home screen against the smallest Raylib-cs program
/// that keeps a window of the same size drawing one texture, on the same private screen and window
/// manager; with where the app's memory sits, from its mappings and from what it reports of itself.
/// </summary>
public static class IdleMemory
{
    public const string Name = "idle-memory";
    private const int Runs = 3;
    /// <summary>
    /// Matched against what the app prints, so rewording the message there makes each run go
    /// through the whole wait and then be measured without it.
    /// </summary>
    private const string AtRest = "Start-up's spare memory handed back";

    public static Task Run(Results results)
    {
        using var screen = new PrivateScreen();
        var apps = new List<double>();
        var minimal = new List<double>();
        // Overwritten on each pass, so the table by part describes the final run, while the
        // headline figures are medians over the runs.
        Breakdown? last = null, lastMinimal = null;
        string? report = null;
        for (int i = 0; i < Runs; i++)
        {
            // Minimal ends its child before returning, so the small window is not left drawing
            // beside the app while the app is measured.
            lastMinimal = Minimal(screen.Display);
            minimal.Add(lastMinimal.Rss);
            var data = Rig.TempDir("idle-memory");
            try
            {
                // Declared inside the try so that the app is disposed before the finally removes
                // the data directory it uses.
                using var app = new AppProcess(screen.Display, data, "--answer-queries").Ready();
                // The app says when it has handed back what start-up no longer needs; an older build
                // that does not is measured as it is.
                if (app.WaitFor(AtRest, 30) is null) Console.WriteLine($"{Name}: the app did not report handing start-up's memory back");
                // Read before the report is asked for: the report runs a full collection first.
                last = Breakdown.Of(app.Pid);
                apps.Add(last.Rss);
                report = app.Memory();
            }
            finally { Rig.Remove(data); }
        }

        Console.WriteLine($"{Name}: app {Rig.F(Rig.Median(apps))} MB, minimal Raylib-cs window with one texture {Rig.F(Rig.Median(minimal))} MB (RSS, medians)");
        var parts = last!.Parts(report);
        // With no report the minimal side has a single "anonymous" row where the app has three, so
        // those app rows find no match and print blank; the line after the table gives that
        // figure.
        var minimalParts = lastMinimal!.Parts(null).ToDictionary(p => p.Part, p => p.Mb);
        Console.WriteLine($"{Name}:   {"part",-52} {"app",7}     {"share",6} {"minimal",8}");
        foreach (var (part, mb) in parts)
            Console.WriteLine($"{Name}:   {part,-52} {Rig.F(mb),7} MB  {mb / last.Rss * 100,5:0.0} % {(minimalParts.TryGetValue(part, out var m) ? Rig.F(m) + " MB" : ""),8}");
        Console.WriteLine($"{Name}:   minimal window's anonymous memory {Rig.F(minimalParts.GetValueOrDefault("anonymous"))} MB");
        if (report is not null) Console.WriteLine($"{Name}: the app's own report after a full collection: {report}");
        foreach (var (file, mb) in last.LargestFiles(25))
            Console.WriteLine($"{Name}:   mapped {file} {Rig.F(mb)} MB");

        // Pairs each app run with the minimal run just before it. The median of these ratios can
        // differ from the ratio of medians: 120, 150, 180 over 100, 100, 150 gives 1.2, 1.5, 1.2,
        // median 1.2, though the medians divide to 1.5.
        var ratios = apps.Zip(minimal, (a, m) => a / m).ToList();
        results.Add(Name, "RSS, app / minimal window (medians)", $"{Rig.F(Rig.Median(apps))} / {Rig.F(Rig.Median(minimal))} MB",
            string.Join("; ", parts.Select(p => $"{p.Part} {Rig.F(p.Mb)} MB")));
        Rig.Figure(results, Name, ratios, Rig.Median(ratios), "1.5", "x",
            "RSS of the app at rest on its home (icons cached, the next game's browser started, not counted) against a minimal Raylib-cs window drawing one texture, 540x960, same screen");
        return Task.CompletedTask;
    }

    /// <summary>The bench program started as the smallest Raylib-cs program drawing one texture, until its input closes.</summary>
    public static bool RunChild(string[] args)
    {
        // Any other command line returns false without side effects, so the caller can carry on
        // with its normal work.
        if (args is not ["--minimal-texture-window"]) return false;
        // Raylib's info messages go to standard output, where Minimal expects the first line to be
        // "drawn".
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTargetFPS(60);
        Raylib_cs.Raylib.InitWindow(540, 960, "Minimal");
        var image = Raylib_cs.Raylib.GenImageChecked(256, 256, 32, 32, Raylib_cs.Color.Orange, Raylib_cs.Color.DarkBlue);
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        var stop = 0;
        // ReadToEnd blocks until the parent closes the pipe, so it needs its own thread; as a
        // background thread it can't keep the process alive if the window is closed first.
        new Thread(() => { Console.In.ReadToEnd(); Volatile.Write(ref stop, 1); }) { IsBackground = true }.Start();
        for (int frame = 0; Volatile.Read(ref stop) == 0 && !Raylib_cs.Raylib.WindowShouldClose(); frame++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Centres the 256-pixel texture: (540 - 256) / 2 = 142 and (960 - 256) / 2 = 352.
            Raylib_cs.Raylib.DrawTexture(texture, 142, 352, Raylib_cs.Color.White);
            Raylib_cs.Raylib.EndDrawing();
            // Sent once, after the 121st frame, about two seconds in at 60 frames a second, so the
            // parent measures a window that is already drawing steadily.
            if (frame == 120) Console.WriteLine("drawn");
        }
        Raylib_cs.Raylib.UnloadTexture(texture);
        Raylib_cs.Raylib.CloseWindow();
        return true;
    }

    private static Breakdown Minimal(string display)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(typeof(IdleMemory).Assembly.Location);
        psi.ArgumentList.Add("--minimal-texture-window");
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Standard error is read and dropped, since a full pipe would block the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        try
        {
            var drawn = p.StandardOutput.ReadLineAsync();
            // A child that exits without printing yields a null line, which also fails the
            // comparison; Result is read only once the task has completed, so the timeout path
            // doesn't block.
            if (!drawn.Wait(TimeSpan.FromSeconds(60)) || drawn.Result != "drawn")
                throw new InvalidOperationException("the minimal window drew nothing: " + (drawn.IsCompleted ? drawn.Result : "no answer"));
            return Breakdown.Of(p.Id);
        }
        finally
        {
            // End of input is the child's signal to stop. This runs after the measurement, and
            // also when the wait above throws; a child still there after 15 seconds is killed with
            // its descendants.
            p.StandardInput.Close();
            if (!p.WaitForExit(15000)) p.Kill(true);
        }
    }

    /// <summary>A process's resident memory by mapping, from /proc/PID/smaps, in MB.</summary>
    private sealed class Breakdown
    {
        private readonly Dictionary<string, double> _byName = new();
        public double Rss { get; private set; }

        public static Breakdown Of(int pid)
        {
            var b = new Breakdown();
            // Carries the current mapping's name from its header line to the Rss line that follows
            // it.
            string name = "";
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (Header.IsMatch(line))
                {
                    // The limit of six keeps a path containing spaces whole in the last field.
                    // Mappings without a name have only five fields and are pooled under one key.
                    var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    name = fields.Length >= 6 ? fields[5].Trim() : "";
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    // The kernel gives kB: "Rss: 2048 kB" becomes 2 MB.
                    double mb = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
                    // A library usually has several mappings, for code and for data, so they are
                    // added up under its path.
                    b._byName[name] = b._byName.GetValueOrDefault(name) + mb;
                    b.Rss += mb;
                }
            }
            return b;
        }

        private static readonly Regex Header = new(@"^[0-9a-f]+-[0-9a-f]+ ", RegexOptions.Compiled);

        public IEnumerable<(string File, double Mb)> LargestFiles(int n) =>
            _byName.Where(kv => kv.Key.StartsWith('/') && !kv.Key.StartsWith("/memfd:", StringComparison.Ordinal)).OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value));

        /// <summary>
        /// Mapped files by kind, and the anonymous rest split by what the app reports holding there:
        /// the collector's committed heap and its uploaded textures (software GL keeps them in the
        /// process, in anonymous memory).
        /// </summary>
        public List<(string Part, double Mb)> Parts(string? report)
        {
            double Sum(Func<string, bool> which) => _byName.Where(kv => which(kv.Key)).Sum(kv => kv.Value);
            // Accepts versioned names too: "libX11.so.6" and "libfoo.so" match, "foo.sock" does
            // not.
            bool Native(string f) => f.StartsWith('/') && Regex.IsMatch(f, @"\.so(\.|$)");
            bool Runtime(string f) => f.Contains("/dotnet/", StringComparison.Ordinal) || f.Contains("/Microsoft.NETCore.App/", StringComparison.Ordinal);
            bool Gl(string f) => Regex.IsMatch(f, @"/(dri|libLLVM|libgallium|libGL|libEGL|libglapi|libGLX|libdrm)", RegexOptions.IgnoreCase) || f.Contains("mesa", StringComparison.OrdinalIgnoreCase);
            // Shipped beside the program rather than installed on the system.
            bool Own(string f) => Native(f) && !Runtime(f) && !f.StartsWith("/usr/", StringComparison.Ordinal) && !f.StartsWith("/lib", StringComparison.Ordinal);
            // This name starts with a slash like a file's, so it has its own row and must be
            // excluded from the "other mapped files" row, or it would be counted twice.
            const string jitCode = "/memfd:doublemapper (deleted)";
            var parts = new List<(string, double)>
            {
                ("code the JIT wrote (double-mapped)", Sum(f => f == jitCode)),
                ("native libraries: .NET runtime", Sum(f => Native(f) && Runtime(f))),
                ("native libraries: shipped with it (Skia, Raylib, ...)", Sum(Own)),
                ("native libraries: GL (Mesa, LLVM)", Sum(f => Native(f) && Gl(f))),
                ("native libraries: other system ones", Sum(f => Native(f) && !Runtime(f) && !Gl(f) && !Own(f))),
                ("managed assemblies and other mapped files", Sum(f => f.StartsWith('/') && !Native(f) && f != jitCode)),
            };
            // Covers unnamed mappings and bracketed ones such as [heap] and [stack].
            double anonymous = Sum(f => !f.StartsWith('/'));
            double managed = Field(report, "managed-committed"), textures = Field(report, "texture-mb");
            if (report is not null)
            {
                parts.Add(("managed heap (committed, as reported)", managed));
                parts.Add(("textures (as reported)", textures));
                // Obtained by subtraction, not measured: 200 MB anonymous with 40 managed and 60
                // of textures leaves 100.
                parts.Add(("other anonymous (C heap, GL buffers, code, stacks)", anonymous - managed - textures));
            }
            else parts.Add(("anonymous", anonymous));
            return parts;
        }

        /// <summary>
        /// Finds "name=number" in the report, so "texture-mb=12.5" gives 12.5; a null report or an
        /// absent name gives 0. The name goes into the pattern unescaped and must hold no regex
        /// metacharacters.
        /// </summary>
        private static double Field(string? report, string name) =>
            report is not null && Regex.Match(report, $@"\b{name}=([\d.]+)") is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }
}
