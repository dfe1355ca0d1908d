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

/// <summary>
/// The update dialog: OK sends the user to the store page and ends the app, saving nothing. When
/// the desktop cannot open the page, the app stays: ending it would leave the user no way to the
/// update, and the next start would ask again. The address is then offered to copy.
/// </summary>
public sealed class UpdateAlert : AppBehaviour
{
    // xdg-open may stay until the browser it started ends: past this the page is taken as on its way.
    public static readonly TimeSpan OpenerWait = TimeSpan.FromSeconds(3);

    private bool _opening;

    // A dialog hidden while it waits stops its routine with it: shown again, its button works again.
    protected override void OnDisable() => _opening = false;

    public void OnOkay()
    {
        if (_opening) return;
        _opening = true;
        StartRoutine(OpenStoreThenQuit());
    }

    private System.Collections.IEnumerator OpenStoreThenQuit()
    {
        var opened = new Tovanta.Engine.Core.WaitForTask<bool>(TakenWithin(E.OpenURL(Services.Settings.StoreUrl), OpenerWait));
        yield return opened;
        _opening = false;
        if (!opened.Result)
        {
            Log.Info("The store page could not be opened; the update dialog stays");
            yield break;
        }
        // This path ends the app without saving the state record.
        if (DB.Instance is { } db) db.SaveOnQuit = false;
        E.Quit();
    }

    private static async Task<bool> TakenWithin(Task<bool> opened, TimeSpan wait) =>
        await Task.WhenAny(opened, Task.Delay(wait)).ConfigureAwait(false) != opened || await opened.ConfigureAwait(false);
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
