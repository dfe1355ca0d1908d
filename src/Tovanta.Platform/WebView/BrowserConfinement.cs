using System.Runtime.InteropServices;

namespace Tovanta.Platform.WebView;

/// <summary>
/// What keeps the browser inside the app's data folder: its home, configuration and cache folders,
/// no crash reports, no desktop programs started on a page's behalf, and a memory ceiling for the
/// processes that run pages.
/// </summary>
internal static class BrowserConfinement
{
    // Chromium hands non-web addresses (mailto: even without a click) to these programs, or to the
    // desktop portal over the session bus. Both are replaced for the browser by something that does nothing.
    private static readonly string[] DesktopOpeners = ["xdg-open", "xdg-email", "gio", "kde-open", "kde-open5", "gnome-open", "exo-open"];
    private const string DoNothing = "#!/bin/sh\nexit 0\n";

    /// <summary>Chromium's own defaults that would let pages out: pop-ups unblocked.</summary>
    public static readonly string[] RefusedDefaultArgs = ["--disable-popup-blocking"];

    /// <summary>The browser's private home under the profile root, made if missing; its folders are the user's only.</summary>
    public static string PrepareHome(string profileRoot)
    {
        string home = Path.Combine(profileRoot, "home");
        foreach (var dir in new[] { home, Path.Combine(home, ".config"), Path.Combine(home, ".cache"), Path.Combine(home, ".local", "share"), Path.Combine(home, "bin") })
            CreatePrivateFolder(dir);
        foreach (var name in DesktopOpeners)
        {
            string path = Path.Combine(home, "bin", name);
            if (File.Exists(path) && File.ReadAllText(path) == DoNothing) continue;
            File.WriteAllText(path, DoNothing);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return home;
    }

    /// <summary>The browser's environment: everything it would write under the user's home lands in <paramref name="home"/>.</summary>
    public static Dictionary<string, string> EnvironmentFor(string home)
    {
        string path = global::System.Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        return new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, ".cache"),
            ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"),
            ["XDG_STATE_HOME"] = Path.Combine(home, ".local", "state"),
            ["XDG_DOWNLOAD_DIR"] = Path.Combine(home, "no-downloads"),
            ["PATH"] = Path.Combine(home, "bin") + ":" + path,
            // No session bus: the desktop portal would open addresses as the programs above would.
            ["DBUS_SESSION_BUS_ADDRESS"] = "disabled:",
            // A crash reporter the desktop offers must not see the browser's crashes either.
            ["CHROME_HEADLESS"] = "1",
        };
    }

    /// <summary>Switches that keep the browser's files in its profile and bound a page's memory.</summary>
    public static IEnumerable<string> Args(string profile, int jsHeapMegabytes)
    {
        yield return "--disable-breakpad";
        yield return "--disable-crash-reporter";
        yield return "--crash-dumps-dir=" + Path.Combine(profile, "crashes");
        yield return "--disk-cache-dir=" + Path.Combine(profile, "cache");
        // window.open and target=_blank make no page at all.
        yield return "--block-new-web-contents";
        yield return "--deny-permission-prompts";
        yield return "--noerrdialogs";
        // The profile outlives each browser; one a crash ended must not offer to bring its pages back.
        yield return "--hide-crash-restore-bubble";
        if (jsHeapMegabytes > 0) yield return $"--js-flags=--max-old-space-size={jsHeapMegabytes}";
    }

    public static void CreatePrivateFolder(string dir)
    {
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    // ---- the memory ceiling of the processes that run pages ----

    private const int RlimitData = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", EntryPoint = "prlimit64", SetLastError = true)]
    private static extern int PrLimit(int pid, int resource, ref RLimit newLimit, IntPtr oldLimit);

    [DllImport("libc", EntryPoint = "prlimit64", SetLastError = true)]
    private static extern int PrLimitGet(int pid, int resource, IntPtr newLimit, out RLimit oldLimit);

    /// <summary>
    /// Lowers the data limit of every renderer under <paramref name="browserPid"/> that is above
    /// <paramref name="bytes"/>; returns how many were lowered. A renderer that then asks for more
    /// is refused it and ends, which the page's crash handling reports.
    /// </summary>
    public static int CapRenderers(int browserPid, ulong bytes)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        int lowered = 0;
        foreach (int pid in RendererProcesses(browserPid))
        {
            try
            {
                if (PrLimitGet(pid, RlimitData, IntPtr.Zero, out var now) != 0) continue;
                if (now.Current <= bytes && now.Max <= bytes) continue;
                var limit = new RLimit { Current = bytes, Max = bytes };
                if (PrLimit(pid, RlimitData, ref limit, IntPtr.Zero) == 0) lowered++;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return lowered;
            }
        }
        return lowered;
    }

    /// <summary>The page-running processes among the descendants of <paramref name="root"/>.</summary>
    public static List<int> RendererProcesses(int root)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in parentheses may hold spaces; the parent id is the second field after it.
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (rest.Length > 1 && int.TryParse(rest[1], out int parent))
                {
                    if (!children.TryGetValue(parent, out var list)) children[parent] = list = new List<int>();
                    list.Add(pid);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* gone meanwhile */ }
        }
        var found = new List<int>();
        var todo = new Stack<int>();
        todo.Push(root);
        while (todo.Count > 0)
        {
            int p = todo.Pop();
            if (!children.TryGetValue(p, out var kids)) continue;
            foreach (int k in kids)
            {
                todo.Push(k);
                try
                {
                    string cmd = File.ReadAllText($"/proc/{k}/cmdline");
                    if (cmd.Contains("--type=renderer", StringComparison.Ordinal)) found.Add(k);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return found;
    }
}
