namespace Tovanta.Desktop;

/// <summary>Where the demo server's push token is kept for the user, readable by them alone.</summary>
public static class DemoPushToken
{
    public const string FileName = "demo-push-token";

    /// <summary>Writes the token beside the user's other files and returns the log line that says where it is.</summary>
    public static string Keep(string dataFolder, string token)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new StreamWriter(path, options)) f.WriteLine(token);
            // A file left by an older start with wider rights keeps them through Create.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return "Push messages to the demo server are sent with: Authorization: Bearer <the token in " + path + ">";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "The demo server's push token could not be kept in " + path + " (" + e.Message + "); pushing to it is not possible this run";
        }
    }
}
