namespace Tovanta.App.App;

/// <summary>
/// Every singleton the app's behaviours keep, forgotten in one place before a scene is built, so a
/// second run in one process (a test, a restart) never sees the last run's objects.
/// </summary>
public static class AppStatics
{
    public static void ResetAll()
    {
        DB.ResetStatics();
        Catalogue.GameData.ResetStatics();
        Ads.Advertiser.ResetStatics();
        SplashScreen.ResetStatics();
        Player.Launchers.ResetStatics();
        Player.SampleWebView.ResetStatics();
        Widgets.swipe.ResetStatics();
        Widgets.swipeMenu.ResetStatics();
    }
}
