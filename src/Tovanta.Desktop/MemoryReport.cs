using System.Globalization;
using Tovanta.Engine.Core;

namespace Tovanta.Desktop;

/// <summary>
/// One line splitting the process's memory into what the collector holds, what the C heap holds and
/// what the engine keeps alive, so growth over a session can be traced to its owner. A full,
/// blocking collection runs first: what is left is what something still references.
/// </summary>
internal static class MemoryReport
{
    public static string Take(EngineHost engine)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        var gc = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var (textures, textureBytes) = engine.ResidentTextures;
        var (objects, behaviours, perFrame) = engine.Scene.Census();
        var native = NativeHeap.Usage();
        return string.Create(CultureInfo.InvariantCulture,
            $"memory rss={Mb(ProcStatus("VmRSS:"))} managed-live={Mb(gc.HeapSizeBytes)} managed-committed={Mb(gc.TotalCommittedBytes)} " +
            $"fragmented={Mb(gc.FragmentedBytes)} malloc-used={Mb(native.Used)} malloc-free={Mb(native.Free)} " +
            $"textures={textures} texture-mb={Mb(textureBytes)} objects={objects} behaviours={behaviours} per-frame={perFrame} " +
            $"routines={engine.Scene.Routines.Count} tweens={engine.Tweens.Count} threads={System.Diagnostics.Process.GetCurrentProcess().Threads.Count} " +
            $"jitted={System.Runtime.JitInfo.GetCompiledMethodCount()} jitted-il-kb={System.Runtime.JitInfo.GetCompiledILBytes() / 1024} gcs={GC.CollectionCount(2)}");
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>A size from /proc/self/status ("VmRSS:", say), in bytes; 0 where there is none.</summary>
    internal static long ProcStatus(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
