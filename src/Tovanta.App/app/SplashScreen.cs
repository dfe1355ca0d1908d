using System.Collections;
using System.Numerics;
using Tovanta.App.Ads;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;

namespace Tovanta.App.App;

/// <summary>The splash: the app's logo, then the maker's, a pause, then the connectivity decision.</summary>
public sealed class SplashScreen : AppBehaviour
{
    public SceneObject? QuorvelLogo;
    public SceneObject? TovantaLogo;
    public SceneObject? LoadingText;
    public float duration = 1.2f;
    public static SplashScreen? instance;

    public static SplashScreen? GetInstance() => instance;

    public static void ResetStatics() => instance = null;

    /// <summary>Set once the splash has found no connection and handed over to the offline paths.</summary>
    public bool Decided { get; private set; }

    protected override void Awake() => instance = this;

    /// <summary>The start went no further without the user (no catalogue came although the probe passed): offer a way on.</summary>
    public void HandOver() => Decided = true;

    protected override void Start()
    {
        LoadingText?.SetActive(false);
        StartRoutine(DelayAnims());
    }

    public IEnumerator DelayAnims()
    {
        if (TovantaLogo is not null) E.Tweens.ScaleTo(TovantaLogo, new Vector3(1.2f, 1.2f, 1.2f), duration);
        yield return new WaitForSeconds(duration);
        if (QuorvelLogo is not null) E.Tweens.ScaleTo(QuorvelLogo, new Vector3(1f, 1f, 1f), duration);
        // Begun in this pause, where the collection it may start with costs nothing anyone waits for.
        GameData.QuietStartup();
        yield return new WaitForSeconds(2);

        bool online = Advertiser.instance?.CheckForInternet() ?? false;
        if (online)
        {
            GameData.GetInstance()?.LoadJsonData();
            yield break;
        }
        Decided = true;
        GameData.StartupSettled();
        bool loaded = DB.Instance?.isLoaded ?? false;
        LoadingText?.SetActive(false);
        if (loaded)
        {
            GameData.GetInstance()?.LoadAllLoadedDataOffline();
            Owner.SetActive(false);
        }
        else
        {
            ShowDialog("Prefabs/InternetAlert");
        }
    }
}
