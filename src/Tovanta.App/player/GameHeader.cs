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
    /// <summary>The page's messages under the title.</summary>
    public Text? Status { get; init; }
    /// <summary>The words under the controls' discs; each control also has a tooltip that says the same.</summary>
    public IReadOnlyList<SceneObject> Captions { get; init; } = Array.Empty<SceneObject>();

    /// <summary>Below this drawn height, in pixels, the header is too short for two lines of text.</summary>
    public const float CompactBelow = 64;

    /// <summary>How far a control's disc sits above the control's middle, to leave its caption room.</summary>
    public float CaptionRoom { get; init; }

    private string? _shownFor;
    private (float Height, float Room)? _fittedTo;
    private Placement? _tall;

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
            Title.Content = TitleFor(db);
        }
        var muted = Services.Sound?.Muted ?? false;
        var caption = muted ? "Unmute" : "Mute";
        if (MuteGlyph.Content != caption)
        {
            MuteGlyph.Content = caption;
            if (MuteGlyph.Owner.Parent?.GetComponent<Tooltip>() is { } tip) tip.Text = caption;
        }
        var url = OpenView(E)?.View?.CurrentUrl;
        BrowserButton?.SetActive(url is not null && url.StartsWith("http", StringComparison.Ordinal));

        FitToHeight();

        var input = E.Input;
        if (input.TakeKeyDown(Key.F5) || input.TakeKeyDown(Key.R, control: true)) Reload();
        if (HasFocus() && input.TakeKeyDown(Key.M)) ToggleMute();
    }

    /// <summary>Whether the header is drawn in its one-line form.</summary>
    public bool Compact { get; private set; }

    private sealed record Placement(System.Numerics.Vector2 TitleAt, System.Numerics.Vector2 StatusAt, System.Numerics.Vector2 StatusSize, float StatusFont, System.Numerics.Vector2 ControlsAt);

    /// <summary>
    /// A landscape game's header is 9% of a short screen, which scales the two-line header's text
    /// below reading size. There the header turns to one line: the title and the page's messages
    /// side by side at a size that can be read, and the controls' captions give way to tooltips.
    /// </summary>
    private void FitToHeight()
    {
        if (Status is null) return;
        var drawn = Header.Transform.WorldRect;
        if (drawn.Height <= 0) return;
        float k = drawn.Height / Scenes.AppScene.HeaderHeight;
        // From the strip the title and messages sit on, which does not move when they do.
        var strip = Status.Owner.Parent?.Transform.WorldRect ?? drawn;
        float room = (Controls.Transform.WorldRect.X - strip.X) / k;
        if (_fittedTo is { } f && f.Height == drawn.Height && MathF.Abs(f.Room - room) < 1) return;
        _fittedTo = (drawn.Height, room);
        var title = Title.Transform;
        var status = Status.Transform;
        _tall ??= new Placement(title.AnchoredPosition, status.AnchoredPosition, status.SizeDelta, Status.FontSize, Controls.Transform.AnchoredPosition);
        Compact = drawn.Height < CompactBelow;
        foreach (var c in Captions) c.SetActive(!Compact);
        if (!Compact)
        {
            title.AnchoredPosition = _tall.TitleAt;
            status.AnchoredPosition = _tall.StatusAt;
            status.SizeDelta = _tall.StatusSize;
            Status.FontSize = _tall.StatusFont;
            Status.Owner.SetActive(true);
            Controls.Transform.AnchoredPosition = _tall.ControlsAt;
        }
        else
        {
            const float gap = 40;
            title.AnchoredPosition = _tall.TitleAt with { Y = 0 };
            float left = _tall.StatusAt.X + title.SizeDelta.X + gap;
            float width = MathF.Max(0, room - left - gap);
            status.AnchoredPosition = new System.Numerics.Vector2(left, 0);
            status.SizeDelta = new System.Numerics.Vector2(width, title.SizeDelta.Y);
            Status.FontSize = Title.FontSize * 0.9f;
            // The discs sit at the top of their controls, above the captions now gone: centre them.
            Controls.Transform.AnchoredPosition = _tall.ControlsAt + new System.Numerics.Vector2(0, CaptionRoom);
            // Too little room beside the title: the title alone reads better than a stub of messages.
            Status.Owner.SetActive(width >= 160);
        }
        E.RequestRedraw();
    }

    private bool HasFocus()
    {
        for (var o = E.Ui.Focus.Current; o is not null; o = o.Parent) if (o == Header) return true;
        return false;
    }

    /// <summary>"Title · Category" from the catalogue, or a plain word when the game is not in it.</summary>
    public string TitleFor(DB? db)
    {
        var g = Services.Library?.Find(db?.GameID);
        if (g is null || !string.Equals(g.GameURL, db?.URL, StringComparison.Ordinal)) return "Game";
        var cat = g.category.Length == 0 ? "" : char.ToUpperInvariant(g.category[0]) + g.category[1..].ToLowerInvariant();
        return cat.Length == 0 ? g.title : g.title + "  ·  " + cat;
    }

    public void Reload()
    {
        var web = OpenView(E);
        if (web?.View?.CurrentUrl is { } u) web.LoadURL(u);
    }

    public void ToggleMute() => Services.Sound?.Toggle();

    public void ToggleFullScreen() => E.ToggleFullscreen();

    public void OpenInBrowser()
    {
        if (OpenView(E)?.View?.CurrentUrl is { } u && u.StartsWith("http", StringComparison.Ordinal)) E.OpenURL(u);
    }
}
