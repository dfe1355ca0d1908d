using Tovanta.App.Platform;
using Tovanta.Engine.Core;

namespace Tovanta.App.Player;

/// <summary>
/// One mute switch for every game: the menu's Sound entry and the game header's control both turn
/// it, every web view follows it, and it is kept in the preferences across starts.
/// </summary>
public sealed class SoundSwitch : AppBehaviour
{
    public bool Muted { get; private set; }

    /// <summary>Raised after the switch turned.</summary>
    public event Action<bool>? Changed;

    private Preferences Prefs => Services.PreferencesIn(E.PersistentDataPath, Log);

    protected override void Awake() => Muted = !Prefs.GetBool(Preferences.Sound, true);

    public void Toggle() => Set(!Muted);

    public void Set(bool muted)
    {
        if (muted == Muted) return;
        Muted = muted;
        Log.Info(muted ? "Sound off" : "Sound on");
        Prefs.Set(Preferences.Sound, !muted);
        foreach (var o in E.Scene.RootObjects.ToArray())
            if (o.Name == "WebViewObject" && !o.IsDestroyed) o.GetComponent<EmbeddedWebView>()?.View?.SetMuted(muted);
        Changed?.Invoke(muted);
        E.RequestRedraw();
    }
}
