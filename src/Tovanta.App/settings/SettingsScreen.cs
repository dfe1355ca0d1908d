using System.Globalization;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;

namespace Tovanta.App.Settings;

/// <summary>
/// The settings screen: sound, starting in full screen, the UI scale, desktop notifications, the
/// icon cache, games' saved data, and where the data folder is. Every choice is kept in the
/// preferences the moment it is made; Escape (a controller's B) closes the screen, or first the
/// question it is asking.
/// </summary>
public sealed class SettingsScreen : AppBehaviour, IDismissHandler
{
    public const string ObjectName = "SettingsScreen";

    /// <summary>The scales offered, in order; 0 is the desktop's own.</summary>
    public static readonly double[] Scales = [0, 1, 1.25, 1.5, 1.75, 2, 2.5, 3];

    /// <summary>The value shown at the right of each setting's row, by key.</summary>
    public Dictionary<string, Text> Values { get; } = new();
    public SceneObject? Rows { get; set; }
    public SceneObject? Confirm { get; set; }
    public Text? Notice { get; set; }

    private Preferences Prefs => Services.PreferencesIn(E.PersistentDataPath, Log);

    protected override void OnEnable() => Refresh();

    public bool IsOpen => Owner.ActiveSelf;

    public void Open()
    {
        if (IsOpen) return;
        if (Notice is not null) Notice.Content = "";
        ShowConfirm(false);
        Owner.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        ShowConfirm(false);
        Owner.SetActive(false);
    }

    public bool Dismiss()
    {
        if (Confirm is { ActiveSelf: true }) ShowConfirm(false);
        else Close();
        return true;
    }

    public void OnSound()
    {
        if (Services.Sound is { } s) s.Toggle();
        else Prefs.Set(Preferences.Sound, !Prefs.GetBool(Preferences.Sound, true));
        Refresh();
    }

    public void OnFullScreen()
    {
        Prefs.Set(Preferences.FullScreen, !Prefs.GetBool(Preferences.FullScreen, false));
        Refresh();
    }

    public void OnNotifications()
    {
        Prefs.Set(Preferences.Notifications, !Prefs.GetBool(Preferences.Notifications, true));
        Refresh();
    }

    /// <summary>The next scale (a click, Enter, Right) or the one before (Left), wrapping round.</summary>
    public void StepScale(int by)
    {
        double now = Prefs.GetNumber(Preferences.Scale, 0);
        int i = Array.FindIndex(Scales, s => Math.Abs(s - now) < 0.001);
        if (i < 0) i = 0;
        i = ((i + by) % Scales.Length + Scales.Length) % Scales.Length;
        Prefs.Set(Preferences.Scale, Scales[i]);
        Refresh();
    }

    public void OnClearIcons()
    {
        int removed = 0, failed = 0;
        var gd = GameData.GetInstance();
        if (gd is not null && Directory.Exists(E.PersistentDataPath))
        {
            var prefixes = gd.Rows.Select(r => r.CachePrefix.TrimStart('/')).ToArray();
            foreach (var f in Directory.EnumerateFiles(E.PersistentDataPath, "*.png"))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                if (!prefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal) && name.Length > p.Length && name[p.Length..].All(char.IsAsciiDigit))) continue;
                try { File.Delete(f); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed++; Log.Info("Cached icon not removed: " + f + ": " + e.Message); }
            }
        }
        Log.Info($"Icon cache cleared: {removed} files removed" + (failed > 0 ? $", {failed} could not be" : ""));
        Say(failed > 0 ? $"{removed} icons removed, {failed} could not be" : $"Icon cache cleared ({removed} icons); they download again as they are shown");
    }

    public void OnClearGameData()
    {
        if (E.Scene.Find("WebViewObject") is not null) { Say("Close the game first"); return; }
        ShowConfirm(true);
    }

    public void OnConfirmClear()
    {
        ShowConfirm(false);
        if (E.Scene.Find("WebViewObject") is not null) { Say("Close the game first"); return; }
        Say("Clearing saved game data…");
        _ = ClearGameDataAsync(E);
    }

    // The browser closes and its profile goes on a worker; the answer comes back to the screen.
    private async Task ClearGameDataAsync(EngineHost engine)
    {
        string? why;
        try { why = await Services.WebViews.ClearSavedGameDataAsync().ConfigureAwait(false); }
        catch (Exception e) { why = e.Message; }
        engine.MainThread.Post(() => Say(why is null ? "Saved game data cleared" : "Saved game data not cleared: " + why));
    }

    public void OnCancelClear() => ShowConfirm(false);

    public void OnDataFolder()
    {
        E.Backend.Clipboard = E.PersistentDataPath;
        Say("The data folder's path is copied");
    }

    private void ShowConfirm(bool show)
    {
        Confirm?.SetActive(show);
        Rows?.SetActive(!show);
        E.RequestRedraw();
    }

    private void Say(string text)
    {
        if (Notice is not null) Notice.Content = text;
        E.RequestRedraw();
    }

    private void Refresh()
    {
        if (Engine is null) return;
        var p = Prefs;
        void Show(string key, string text) { if (Values.TryGetValue(key, out var t) && t.Content != text) t.Content = text; }
        bool muted = Services.Sound?.Muted ?? !p.GetBool(Preferences.Sound, true);
        Show(Preferences.Sound, muted ? "Off" : "On");
        Show(Preferences.FullScreen, p.GetBool(Preferences.FullScreen, false) ? "On" : "Off");
        Show(Preferences.Notifications, p.GetBool(Preferences.Notifications, true) ? "On" : "Off");
        double scale = p.GetNumber(Preferences.Scale, 0);
        Show(Preferences.Scale, scale > 0 ? Percent(scale) : $"Automatic ({Percent(E.Screen.Scale)})");
        Show("dataFolder", E.PersistentDataPath);
        E.RequestRedraw();
    }

    private static string Percent(double s) => (s * 100).ToString("0", CultureInfo.InvariantCulture) + " %";
}

/// <summary>Left and Right on the scale's row step through the scales, as a slider would.</summary>
public sealed class ScaleStepper : Component, IKeyHandler
{
    public required SettingsScreen Screen { get; init; }

    public bool OnKey(KeyEvent e)
    {
        if (!e.Down || e.Control || e.Alt) return false;
        if (e.Key == Key.Left) { Screen.StepScale(-1); return true; }
        if (e.Key == Key.Right) { Screen.StepScale(1); return true; }
        return false;
    }
}

/// <summary>Ctrl+comma opens the settings screen from the home screen, as desktop programs do.</summary>
public sealed class SettingsShortcut : AppBehaviour
{
    public required SettingsScreen Screen { get; init; }

    protected override void Update()
    {
        var input = E.Input;
        if (!input.TakeKeyDown(Key.Comma, control: true)) return;
        if (Screen.IsOpen || E.Ui.TopModal() is not null || Services.Ads.IsShowingFullScreenAd) return;
        if (E.Scene.Find("WebViewObject") is not null) return;
        input.MarkTextHandled();
        Screen.Open();
    }
}
