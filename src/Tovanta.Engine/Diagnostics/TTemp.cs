namespace Tovanta.Engine.Diagnostics;
public static class TTemp
{
    public static readonly System.Collections.Concurrent.ConcurrentQueue<(long T, string M)> Q = new();
    public static void M(string m) => Q.Enqueue((System.Diagnostics.Stopwatch.GetTimestamp(), m + " [" + Environment.CurrentManagedThreadId + "]"));
}
