using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Favourites;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;

namespace Tovanta.App.Player;

/// <summary>
/// The header while a game is open: the game's title and category (the page's messages small under
/// them), and its controls: Reload (also F5 and Ctrl+R), Mute (also M while the header has the focus),
/// Full screen and Open in browser.
/// </summary>
public sealed class GameHeader : AppBehaviour
{
    public required SceneObject Header { get; init; }
    public required SceneObject Controls { get; init; }
    public required Text Title { get; init; }
    /// <summary>The mute control's caption, which says what a tap will do.</summary>
    public required Text MuteGlyph { get; init; }
    public SceneObject? BrowserButton { get; init; }

    private string? _shownFor;

    private static EmbeddedWebView? OpenView(EngineHost e)
    {
        EmbeddedWebView? last = null;
        foreach (var o in e.Scene.RootObjects)
            if (o.Name == "WebViewObject" && !o.IsDestroyed && o.GetComponent<EmbeddedWebView>() is { } w) last = w;
        return last;
    }

    private bool GameOpen => GameData.GetInstance()?.MainPanelClose?.ActiveSelf ?? false;

    protected override void Update()
    {
        bool open = GameOpen;
        if (Controls.ActiveSelf != open) Controls.SetActive(open);
        if (!open) { _shownFor = null; return; }
        var db = DB.Instance;
        var key = db?.GameID + "|" + db?.URL;
        if (key != _shownFor)
        {
            _shownFor = key;
            Title.text = TitleFor(db);
        }
        var muted = SoundSwitch.instance?.Muted ?? false;
        var caption = muted ? "Unmute" : "Mute";
        if (MuteGlyph.text != caption) MuteGlyph.text = caption;
        var url = OpenView(E)?.View?.CurrentUrl;
        BrowserButton?.SetActive(url is not null && url.StartsWith("http", StringComparison.Ordinal));

        var input = E.Input;
        if (input.TakeKeyDown(Key.F5) || input.TakeKeyDown(Key.R, control: true)) Reload();
        if (HasFocus() && input.TakeKeyDown(Key.M)) ToggleMute();
    }

    private bool HasFocus()
    {
        for (var o = E.Ui.Focus.Current; o is not null; o = o.Parent) if (o == Header) return true;
        return false;
    }

    /// <summary>"Title · Category" from the catalogue, or a plain word when the game is not in it.</summary>
    public static string TitleFor(DB? db)
    {
        var g = Library.instance?.Find(db?.GameID);
        if (g is null || !string.Equals(g.GameURL, db?.URL, StringComparison.Ordinal)) return "Game";
        var cat = g.category.Length == 0 ? "" : char.ToUpperInvariant(g.category[0]) + g.category[1..].ToLowerInvariant();
        return cat.Length == 0 ? g.title : g.title + "  ·  " + cat;
    }

    public void Reload()
    {
        var web = OpenView(E);
        if (web?.View?.CurrentUrl is { } u) web.LoadURL(u);
    }

    public void ToggleMute() => SoundSwitch.instance?.Toggle();

    public void ToggleFullScreen() => E.ToggleFullscreen();

    public void OpenInBrowser()
    {
        if (OpenView(E)?.View?.CurrentUrl is { } u && u.StartsWith("http", StringComparison.Ordinal)) E.OpenURL(u);
    }
}
