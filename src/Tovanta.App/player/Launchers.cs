using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.App.Catalogue;

namespace Tovanta.App.Player;

/// <summary>The launcher of the home screen's game buttons and top-games entries.</summary>
public sealed class GameURL2 : GameLauncher
{
    public static GameURL2? instance;
    public static GameURL2? GetInstance() => instance;
    protected override void Awake() => instance = this;
}

/// <summary>The action screen's launcher.</summary>
public sealed class GameURLAct : GameLauncher
{
    public static GameURLAct? instance;
    public static GameURLAct? GetInstance() => instance;
    protected override void Awake() => instance = this;
}

public sealed class GameURLAdv : GameLauncher
{
    public static GameURLAdv? instance;
    public static GameURLAdv? GetInstance() => instance;
    protected override void Awake() => instance = this;
}

public sealed class GameURLArc : GameLauncher
{
    public static GameURLArc? instance;
    public static GameURLArc? GetInstance() => instance;
    protected override void Awake() => instance = this;
}

public sealed class GameURLPuz : GameLauncher
{
    public static GameURLPuz? instance;
    public static GameURLPuz? GetInstance() => instance;
    protected override void Awake() => instance = this;
}

public sealed class GameURLSpo : GameLauncher
{
    public static GameURLSpo? instance;
    public static GameURLSpo? GetInstance() => instance;
    protected override void Awake() => instance = this;
}

/// <summary>
/// A launcher whose game is set in the scene: it writes no identifier, logs nothing and leaves the
/// overlay and the home-screen flag alone.
/// </summary>
public sealed class GameURLData : GameLauncher
{
    public static GameURLData? instance;
    public static GameURLData? GetInstance() => instance;
    protected override void Awake() => instance = this;
    protected override bool ManagesHomeState => false;

    public override void OnOpenGameURL() => Open(homeScreenGame: false);
    public void OnOpenGameURLAction() => Open(homeScreenGame: true);

    private void Open(bool homeScreenGame)
    {
        if (NeedsNoNetwork || OnlineElseAlert()) RouteToGame(homeScreenGame);
    }
}

public static class Launchers
{
    /// <summary>Forgets every launcher singleton between runs of the app in one process (tests).</summary>
    public static void ResetStatics()
    {
        GameURL2.instance = null; GameURLAct.instance = null; GameURLAdv.instance = null; GameURLArc.instance = null;
        GameURLPuz.instance = null; GameURLSpo.instance = null; GameURLData.instance = null;
        OfflinePlay.Choose(null);
    }
}
