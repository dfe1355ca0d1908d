using System.Text;
using System.Text.Json;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.App.Search;

/// <summary>
/// The last catalogue downloaded, kept as its bytes in the data folder, so search, favourites and
/// recently played have the games' names and addresses on a start without a connection.
/// </summary>
public static class KeptCatalogue
{
    public const string FileName = "catalogue.json";

    public static string PathIn(string dataFolder) => dataFolder + "/" + FileName;

    public static void Save(string dataFolder, byte[] body)
    {
        Directory.CreateDirectory(dataFolder);
        AtomicFile.WriteAllBytes(PathIn(dataFolder), body);
    }

    /// <summary>The kept catalogue's records (element 0 included, as downloaded); empty when there is none or it cannot be read.</summary>
    public static GameData.Game[] Load(string dataFolder, Log log)
    {
        var path = PathIn(dataFolder);
        if (!File.Exists(path)) return Array.Empty<GameData.Game>();
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            return JsonHelper.FromJson<GameData.Game>(JsonHelper.Wrap(text)).Select(g => g ?? new GameData.Game()).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidOperationException)
        {
            log.Info("Kept catalogue not readable, search starts empty: " + e.Message);
            return Array.Empty<GameData.Game>();
        }
    }
}
