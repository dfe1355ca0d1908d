using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;

namespace Tovanta.App.App;

/// <summary>
/// The app's one persistent state record, mirrored in "/LocalData/localdata.json" under the data
/// folder. Scripts change its fields directly and then call <see cref="SaveData"/>.
/// </summary>
public sealed class DB : AppBehaviour
{
    /// <summary>A parameterless callback with no result, held by dialogs and the ad manager.</summary>
    public delegate void callback();

    public static DB? instance;

    public string? UpdateVersion;
    public string? URL;
    public string? Orientation;
    public string? GameID;
    public int category;
    public bool gameOpened;
    public bool HomeScreenGame;
    public string? VersionNumber;
    public bool isLoaded;
    public bool MainPanel;
    public int topGameCount;
    public string? appUpdateVersion;

    /// <summary>Creation steps run before any start step of the scene.</summary>
    public override int ExecutionOrder => -200;

    /// <summary>The record; finds the object named "DB" when none is held or the held one was destroyed.</summary>
    public static DB? Instance
    {
        get
        {
            if (instance is null || !instance.IsAttached || instance.Owner.IsDestroyed)
            {
                var found = LastScene?.Find("DB")?.GetComponent<DB>();
                if (found is not null) instance = found;
            }
            return instance;
        }
    }

    // The scene the record was created in, so Instance can search it after its object was lost.
    private static Engine.Core.Scene? LastScene;

    public string FolderPath => E.PersistentDataPath + "/LocalData/";
    public string FilePath => E.PersistentDataPath + "/LocalData/localdata.json";

    protected override void Awake()
    {
        LastScene = Scene;
        if (instance is not null && instance != this && instance.IsAttached && !instance.Owner.IsDestroyed)
        {
            Destroy(Owner);
            return;
        }
        Owner.KeepAlive = true;
        instance = this;
        UpdateVersion = "1";
        category = 0;
        gameOpened = false;
        appUpdateVersion = "1.0";
        HomeScreenGame = true;
        isLoaded = false;
        MainPanel = false;
        Orientation = "Portrait";
        GameID = "QV001";
    }

    /// <summary>Writes the ten stored fields, creating the file or replacing its content.</summary>
    public void CreateUserDefaults() => Write();

    /// <summary>Writes the ten stored fields, but only when the file already exists.</summary>
    public void SaveData()
    {
        if (!File.Exists(FilePath)) return;
        Write();
    }

    // A full disk or a read-only folder must not end the operation that saved: the record keeps
    // working in memory and the file keeps its last whole content.
    private void Write()
    {
        try { StateFile.Write(FilePath, this); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("State file not saved: " + e.Message);
            try { File.Delete(FilePath + ".tmp"); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Reads the stored fields from the file; returns false when a member failed to load.</summary>
    public bool GetUserData()
    {
        if (!File.Exists(FilePath)) return true;
        var result = StateFile.Read(FilePath, this);
        if (result is not null) Log.Info("State file not fully read, keeping the other values: " + result);
        return result is null;
    }

    protected override void Update()
    {
        // A full-screen ad owns the keyboard while it is up; the quit dialog would open unseen beneath it.
        if (E.Input.GetKeyDown(Key.Escape) && instance == this && MainPanel && !Services.Ads.IsShowingFullScreenAd)
            ShowDialog("Prefabs/QuitAlert");
    }

    protected override void OnApplicationQuit()
    {
        if (instance != this || !SaveOnQuit) return;
        // The game, if one was up, ends with the app: the file says none is open.
        gameOpened = false;
        SaveData();
    }

    /// <summary>Cleared by the exits that must not save (the update dialog's).</summary>
    public bool SaveOnQuit { get; set; } = true;

    /// <summary>Forgets the record between runs of the app in one process (tests).</summary>
    public static void ResetStatics() { instance = null; LastScene = null; }
}
