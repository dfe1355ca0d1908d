using Tovanta.Engine.Core;

namespace Tovanta.App.Platform;

/// <summary>A behaviour of the app: it reaches settings and platform services through <see cref="Services"/>.</summary>
public abstract class AppBehaviour : Behaviour
{
    private AppServices? _services;

    /// <summary>Set by the scene code when it builds the object.</summary>
    public AppServices Services
    {
        get => _services ?? throw new InvalidOperationException(GetType().Name + " has no services");
        set => _services = value;
    }

    public bool HasServices => _services is not null;

    protected EngineHost E => Engine ?? throw new InvalidOperationException(GetType().Name + " is not in a scene");

    /// <summary>Loads a template and attaches a new object from it under <paramref name="parent"/>, keeping its local placement.</summary>
    protected SceneObject? InstantiateUnder(string path, SceneObject? parent)
    {
        var t = E.Templates.Load(path);
        if (t is null)
        {
            Log.Info("Template not found: " + path);
            return null;
        }
        return E.Scene.Instantiate(t, parent);
    }

    /// <summary>Creates a dialog from a template under the object named "Canvas".</summary>
    protected SceneObject? ShowDialog(string path) => InstantiateUnder(path, E.Scene.Find("Canvas"));

    /// <summary>Probes the connection; without one it raises the no-connection dialog. True when online.</summary>
    protected bool OnlineElseAlert()
    {
        if (Ads.Advertiser.instance?.CheckForInternet() ?? false) return true;
        ShowDialog("Prefabs/InternetAlert");
        return false;
    }

    protected void Destroy(SceneObject? o) => E.Scene.Destroy(o);
}
