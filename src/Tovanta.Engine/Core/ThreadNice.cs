using System.Runtime.InteropServices;

namespace Tovanta.Engine.Core;

/// <summary>
/// A thread's scheduling priority where .NET does not set it: on Linux a thread's priority is ignored
/// by the runtime, and only the thread's own nice value makes the scheduler prefer the others.
/// </summary>
internal static class ThreadNice
{
    private const int PRIO_PROCESS = 0;

    /// <summary>Makes the calling thread yield to the process's other threads when cores are short.</summary>
    public static void LowerCurrent(ThreadPriority priority)
    {
        if (priority >= ThreadPriority.Normal || !OperatingSystem.IsLinux()) return;
        try { _ = setpriority(PRIO_PROCESS, gettid(), priority == ThreadPriority.Lowest ? 19 : 10); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { /* not glibc: the priority stays a hint */ }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    private static extern int gettid();
}
