using System.Net;
using System.Runtime;
using Tovanta.App.Scenes;
using Tovanta.Engine.Core;

namespace Tovanta.Desktop;

/// <summary>
/// Start-up work the main thread would otherwise do on its way to the first frame, done beside it
/// while the window opens (a wait the main thread spends in the GL driver anyway).
/// </summary>
internal static class WarmStart
{
    /// <summary>
    /// Every start compiles much the same methods before its first frame: the list is kept in the
    /// data folder, and each start after the first compiles it on another core ahead of the main
    /// thread. The first use of the parts the first frame needs (the HTTP client the engine makes,
    /// the JSON reader the saved state is read with, the engine's and the app's own types) is paid
    /// on a worker too.
    /// </summary>
    public static void Begin(string dataFolder)
    {
        try
        {
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        ThreadPool.UnsafeQueueUserWorkItem(static _ => FirstUses(), null);
    }

    /// <summary>
    /// Ends the list of start-up's methods at the first frame: what starts after it (the demo
    /// server, the browser's driver) is not compiled ahead of the next start's first frame.
    /// </summary>
    public static void FirstFrameShown()
    {
        try { ProfileOptimization.StartProfile(null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    private static void FirstUses()
    {
        // Nothing depends on this work: if any of it fails, the main thread meets the same failure
        // where it matters, and reports it there.
        try
        {
            using (var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All }))
                client.DefaultRequestHeaders.UserAgent.ParseAdd("Tovanta/1.0");
            System.Text.Json.JsonDocument.Parse("""{"a":[1,"b",true,null]}""").Dispose();
            _ = typeof(EngineHost).Assembly.GetTypes();
            _ = typeof(AppScene).Assembly.GetTypes();
        }
        catch (Exception) { }
    }
}
