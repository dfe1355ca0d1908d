using Tovanta.App.App;
using Tovanta.App.Platform;
using Tovanta.Engine.UI;

namespace Tovanta.App.Ads;

/// <summary>A dialog with a heading, a message and an OK button that runs an optional callback.</summary>
public sealed class Alert : AppBehaviour, IDismissHandler
{
    public DB.callback? alertcallback;
    public Text? heading;
    public Text? Description;

    /// <summary>The alert's one button is its way out, for Escape too.</summary>
    public bool Dismiss() { OnOk(); return true; }

    public void OnOk()
    {
        alertcallback?.Invoke();
        Destroy(Owner);
    }

    public void onOkButton(DB.callback? aCallBack)
    {
        if (aCallBack is not null) alertcallback = aCallBack;
    }
}

/// <summary>The update dialog: OK sends the user to the store page and ends the app, saving nothing.</summary>
public sealed class UpdateAlert : AppBehaviour
{
    public void OnOkay()
    {
        E.OpenURL(Services.Settings.StoreUrl);
        // This path ends the app without saving the state record.
        if (DB.Instance is { } db) db.SaveOnQuit = false;
        E.Quit();
    }
}

/// <summary>The quit confirmation: one button saves and quits, the other closes the dialog.</summary>
public sealed class Gamequit : AppBehaviour, IDismissHandler
{
    public void quit()
    {
        DB.Instance?.SaveData();
        E.Quit();
    }

    public void close() => Destroy(Owner);

    /// <summary>Escape is "Stay".</summary>
    public bool Dismiss() { close(); return true; }
}
