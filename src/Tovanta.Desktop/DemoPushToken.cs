using System.Text;
using Tovanta.App.Platform;

namespace Tovanta.Desktop;

/// <summary>Where the demo server's push token is kept for the user, readable by them alone.</summary>
public static class DemoPushToken
{
    public const string FileName = "demo-push-token";

    /// <summary>
    /// Writes the token beside the user's other files (made private to them, as everything in the data
    /// folder is) and returns the log line that says where it is.
    /// </summary>
    public static string Keep(string dataFolder, string token)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(token + "\n"));
            return "Push messages to the demo server are sent, and its analytics batches read, with: Authorization: Bearer <the token in " + path + ">";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "The demo server's push token could not be kept in " + path + " (" + e.Message + "); pushing to it is not possible this run";
        }
    }
}
