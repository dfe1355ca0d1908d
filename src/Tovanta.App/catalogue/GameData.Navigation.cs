using Tovanta.App.Ads;
using Tovanta.App.App;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Catalogue;

public sealed partial class GameData
{
    public void ActionGameList() => OpenCategory(RowOf(IconRowKind.Action));
    public void AdventureGameList() => OpenCategory(RowOf(IconRowKind.Adventure));
    public void ArcadeGameList() => OpenCategory(RowOf(IconRowKind.Arcade));
    public void PuzzleGameList() => OpenCategory(RowOf(IconRowKind.Puzzle));
    public void SportsGameList() => OpenCategory(RowOf(IconRowKind.Sports));

    /// <summary>Opens a row's category screen after checking the connection; offline it raises the no-connection dialog.</summary>
    public void OpenCategory(HomeRow row)
    {
        int index = row.Screen;
        if (!OnlineElseAlert()) return;
        var db = DB.Instance!;
        db.HomeScreenGame = false;
        db.MainPanel = false;
        db.category = index;
        db.SaveData();
        if (index < AllGamesPanel.Length) AllGamesPanel[index].SetActive(true);
    }

    /// <summary>
    /// Closes the open game and puts back what it covered: the home screen, or the category screen it
    /// was opened from, which the record then names as the screen in front.
    /// </summary>
    public void OnClose()
    {
        var db = DB.Instance!;
        if (db.gameOpened) CloseGame();
        db.MainPanel = !CategoryShown;
        raycastImg?.SetActive(false);
        db.SaveData();
    }

    /// <summary>
    /// A game's page is up: the record says one was opened and its web view is there. The flag alone
    /// can be left from a run that ended during a game, or set for one whose ad is still up.
    /// </summary>
    public bool GameIsOpen => DB.Instance is { gameOpened: true } && E.Scene.Find("WebViewObject") is not null;

    /// <summary>A category screen is shown, under a game or not: the home screen is not in front.</summary>
    public bool CategoryShown => AllGamesPanel.Any(p => p is { ActiveSelf: true, IsDestroyed: false });

    /// <summary>The steps every close control shares when a game's web view is open.</summary>
    public void CloseGame()
    {
        var db = DB.Instance!;
        db.gameOpened = false;
        db.SaveData();
        var web = E.Scene.Find("WebViewObject");
        if (web is not null) Destroy(web);
        GamesList?.SetActive(true);
        E.Screen.Orientation = ScreenOrientation.Portrait;
        MainPanelMenu?.SetActive(true);
        MainPanelRateUs?.SetActive(true);
        MainPanelClose?.SetActive(false);
        var scaler = canvas?.GetComponent<CanvasScaler>();
        if (scaler is not null) scaler.MatchWidthOrHeight = 0;
    }

    public void OnRateUs() => E.OpenURL(Services.Settings.StoreUrl);

    /// <summary>Opens the side menu.</summary>
    public void OnDropDown() => DropDown?.SetActive(true);
}
