using System.Runtime.InteropServices;

namespace Tovanta.Desktop;

/// <summary>The C heap under the window, the browser pipe and the image decoders (glibc's malloc on Linux).</summary>
internal static class NativeHeap
{
    // glibc: mallopt's parameter number for the size from which a block gets its own mapping.
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>Blocks of this size and up are mapped on their own and go back to the system when freed.</summary>
    public const int OwnMappingFrom = 256 * 1024;

    /// <summary>
    /// Every game opened uploads a page texture and an ad creative of one to two megabytes, and frees
    /// both when it closes. glibc raises its own-mapping threshold to the size of the largest such
    /// block once one is freed, so from the second game on they are carved from the heap instead,
    /// between small long-lived blocks, and their pages stay with the process: about 20 MB more per
    /// hundred games, all of it free. A fixed threshold keeps them mapped on their own. Nothing that
    /// runs per frame allocates blocks this large, so no extra system calls come with it.
    /// </summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(M_MMAP_THRESHOLD, OwnMappingFrom); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { /* not glibc */ }
    }

    private static int s_trimPending;

    /// <summary>
    /// A closed game leaves the C heap with free pages the process no longer needs: the page's
    /// pictures, the decoders' and the image library's working buffers, spread over the arenas of
    /// the threads that used them. A moment later, once the window has freed the page's texture
    /// too, they are handed back to the system, on a worker thread (it takes a few milliseconds).
    /// </summary>
    public static void ReturnFreePagesSoon()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_trimPending, 1) == 1) return;
        _ = Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ =>
        {
            Volatile.Write(ref s_trimPending, 0);
            ReturnFreePages();
        }, TaskScheduler.Default);
    }

    /// <summary>Hands the C heap's free pages back to the system now (a few milliseconds); any thread.</summary>
    public static void ReturnFreePages()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { /* not glibc */ }
    }

    /// <summary>glibc's own count of the C heap: bytes handed out, and bytes held free in its arenas.</summary>
    public static (long Used, long Free) Usage()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0);
        try
        {
            var m = mallinfo2();
            return ((long)(m.UordBlks + m.HBlkHd), (long)m.FordBlks);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return (0, 0); }
    }

    // glibc's struct mallinfo2, field for field in its order (arena, ordblks, smblks, hblks, hblkhd,
    // usmblks, fsmblks, uordblks, fordblks, keepcost); only the layout reaches C, not the names.
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [DllImport("libc.so.6")]
    private static extern MallInfo2 mallinfo2();

    [DllImport("libc.so.6")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc.so.6")]
    private static extern int malloc_trim(nuint pad);
}
