using Tovanta.App.Platform;

namespace Tovanta.App.App;

/// <summary>Reads the state file at start, or creates it on the first run, before anything saves the record.</summary>
public sealed class DataManager : AppBehaviour
{
    /// <summary>Its start step comes before every other start step of the scene.</summary>
    public override int ExecutionOrder => -100;

    protected override void Start()
    {
        var db = DB.Instance;
        if (db is null) { Log.Info("No state record in the scene"); return; }
        try
        {
            if (Directory.Exists(db.FolderPath))
            {
                // A record that did not load whole is not written back here; the controller's own start
                // step saves the values in memory a moment later.
                if (db.GetUserData()) db.SaveData();
            }
            else
            {
                Directory.CreateDirectory(db.FolderPath);
                db.CreateUserDefaults();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("State file could not be prepared: " + e.Message);
        }
    }
}
