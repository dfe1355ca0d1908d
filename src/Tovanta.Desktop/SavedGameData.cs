using Tovanta.Engine.Diagnostics;

namespace Tovanta.Desktop;

/// <summary>What games saved in their browser profile (scores, progress), cleared when the user asks.</summary>
public static class SavedGameData
{
    public const string ProfileFolder = "games";

    /// <summary>Removes the games' profile under <paramref name="browserRoot"/>; a text for the user saying what happened.</summary>
    public static string Clear(string browserRoot, Log log)
    {
        var dir = Path.Combine(browserRoot, ProfileFolder);
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            log.Info("Saved game data cleared: " + dir);
            return "Saved game data cleared";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"Saved game data not cleared from {dir}: {e.Message}");
            return "Saved game data could not be cleared";
        }
    }
}
