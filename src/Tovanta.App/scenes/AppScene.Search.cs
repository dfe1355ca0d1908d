using System.Numerics;
using Tovanta.App.Favourites;
using Tovanta.App.Home;
using Tovanta.App.Player;
using Tovanta.App.Search;
using Tovanta.App.Widgets;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Scenes;

// Search, favourites, recently played and the offline notice.
public sealed partial class AppScene
{
    private const float NoticeHeight = 88;
    private const float ResultSize = 210;
    private const float ResultCaption = 56;

    public SearchScreen Search { get; private set; } = null!;
    public ShelfRow FavouritesRow { get; private set; } = null!;
    public ShelfRow RecentRow { get; private set; } = null!;
    public OfflineNotice OfflineNotice { get; private set; } = null!;
    public Library Library { get; private set; } = null!;

    private SceneObject BuildLibrary()
    {
        var o = new SceneObject("Library");
        Library = _services.Library = o.AddComponent(With(new Library()));
        _services.Icons = o.AddComponent(With(new IconShelf()));
        _services.Sound = o.AddComponent(With(new SoundSwitch()));
        return o;
    }

    /// <summary>The search field in the header; the results panel is built with the home list.</summary>
    private InputField BuildSearchBox(SceneObject header, out SceneObject box)
    {
        box = Ui.Placed("SearchBox", header, Ui.Right, new Vector2(-212, 0), new Vector2(350, 92));
        box.AddComponent(new Image { Color = Theme.SurfaceRaised, CornerRadius = 46 });
        var glyph = Ui.Placed("Glyph", box, Ui.Left, new Vector2(28, 0), new Vector2(40, 40));
        glyph.AddComponent(new MagnifierMark { Color = Theme.TextSecondary, RaycastTarget = false });
        var f = Ui.Stretched("SearchField", box, 80, 10, 30, 10);
        return f.AddComponent(new InputField { Placeholder = "Search games", FontSize = 34, Color = Theme.TextPrimary, PlaceholderColor = Theme.TextSecondary, CaretColor = Theme.Accent });
    }

    private void BuildSearchPanel(SceneObject home, InputField field, SceneObject box)
    {
        var panel = Ui.Stretched("SearchResults", home, 0, HeaderHeight, 0, 0);
        // Drawn over the home list and under the header.
        panel.SetParent(home, home.Children.ToList().IndexOf(GameData.GamesList!) + 1);
        panel.AddComponent(new Image { Color = Theme.Background, RaycastTarget = true });
        var summary = Ui.Placed("Summary", panel, Ui.TopLeft, new Vector2(48, 26), new Vector2(1080 - 96, 60));
        var summaryText = summary.AddComponent(new Text { FontSize = 32, Color = Theme.TextSecondary, Alignment = TextAlign.Left, Ellipsis = true });
        var list = Ui.Stretched("List", panel, 0, 100, 0, 0);
        list.AddComponent(new RectMask());
        var scroll = list.AddComponent(new ScrollRect { Vertical = true, WheelStep = 180 });
        var grid = Ui.Band("Grid", list, 100);
        grid.AddComponent(new GridLayoutGroup
        {
            FitContent = true, ColumnCount = 4, CellSize = new Vector2(ResultSize, ResultSize + ResultCaption),
            CellSpacing = new Vector2(40, 36), PaddingTop = 8, PaddingBottom = 200,
        });
        scroll.Content = grid.Transform;
        Search = panel.AddComponent(With(new SearchScreen
        {
            Field = field, Box = box, Grid = grid, Summary = summaryText, Scroll = scroll,
            TileSize = ResultSize, CaptionHeight = ResultCaption, Status = Status,
        }));
        Search.Wire();
        panel.SetActive(false);
        home.AddComponent(With(new SearchShortcuts { Search = Search }));
    }

    /// <summary>The favourites and recently played rows, each shown only when it has a game.</summary>
    private void BuildShelfRows(SceneObject content)
    {
        FavouritesRow = ShelfSection(content, "Favourites", Theme.Accent, lib => lib.Favourites.Ids);
        RecentRow = ShelfSection(content, "Recently played", Theme.Secondary, lib => lib.Recent.Ids);
    }

    private ShelfRow ShelfSection(SceneObject content, string title, Color accent, Func<Library, IReadOnlyList<string>> source)
    {
        var section = Ui.Band(title.Replace(" ", "") + "Row", content, 96 + RowButtonSize + 40);
        SectionTitle(section, title, accent, null);
        var view = Ui.Band("View", section, RowButtonSize + 24, true, 92);
        view.AddComponent(new RectMask());
        var scroll = view.AddComponent(new ScrollRect { Horizontal = true, Vertical = false });
        var tiles = Ui.Node("Tiles", view);
        tiles.Transform.AnchorMin = Vector2.Zero; tiles.Transform.AnchorMax = new Vector2(0, 1);
        tiles.Transform.Pivot = Vector2.Zero; tiles.Transform.SizeDelta = new Vector2(1080, 0);
        tiles.AddComponent(new HorizontalLayoutGroup { FitContent = true, PaddingLeft = 40, PaddingRight = 40, Spacing = (1080 - 80 - 4 * RowButtonSize) / 3 });
        scroll.Content = tiles.Transform;
        // On the list, not on the section it hides and shows.
        var row = content.AddComponent(With(new ShelfRow { Source = source, Section = section, Content = tiles, TileSize = RowButtonSize, Status = Status }));
        section.SetActive(false);
        return row;
    }

    /// <summary>The game's controls on the header's right, shown while a game is open.</summary>
    private void BuildGameControls(SceneObject header, Text title, Text status)
    {
        var controls = Ui.Placed("GameControls", header, Ui.Right, new Vector2(-20, 0), new Vector2(4 * 96 + 3 * 4, 150));
        controls.AddComponent(new HorizontalLayoutGroup { Spacing = 4 });
        GameHeader? gh = null;
        var captions = new List<SceneObject>();
        // A tooltip names the control's key too: the one place a mouse user learns it.
        SceneObject Control(string name, string glyph, string caption, string? key, Action act, out Text captionText)
        {
            var o = Ui.Node(name, controls);
            o.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(96, 150));
            var hit = o.AddComponent(new Image { Color = Color.Transparent, RaycastTarget = true });
            var disc = Ui.Placed("Disc", o, Ui.Top, new Vector2(0, 14), new Vector2(78, 78));
            var img = disc.AddComponent(new Image { Color = Theme.SurfaceRaised, CornerRadius = 39, RaycastTarget = false });
            Ui.Label(disc, "Glyph", glyph, 38, Theme.TextPrimary, TextAlign.Center, bold: true);
            var b = o.AddComponent(new Button { TargetGraphic = img });
            b.OnClick.AddListener(act);
            var c = Ui.Placed("Caption", o, Ui.Bottom, new Vector2(0, -12), new Vector2(100, 36));
            captionText = c.AddComponent(new Text { Content = caption, FontSize = 20, Color = Theme.TextSecondary, Alignment = TextAlign.Center });
            captions.Add(c);
            o.AddComponent(new Tooltip { Text = key is null ? caption : $"{caption} ({key})" });
            return o;
        }
        Control("Reload", "⟳", "Reload", "F5", () => gh?.Reload(), out _);
        Control("Mute", "♪", "Mute", null, () => gh?.ToggleMute(), out var muteCaption);
        Control("FullScreen", "□", "Full screen", "F11", () => gh?.ToggleFullScreen(), out _);
        var browser = Control("OpenInBrowser", "↗", "Browser", null, () => gh?.OpenInBrowser(), out _);
        browser.GetComponent<Tooltip>()!.Text = "Open in the browser";
        gh = header.AddComponent(With(new GameHeader { Header = header, Controls = controls, Title = title, MuteGlyph = muteCaption, BrowserButton = browser, Status = status, Captions = captions, CaptionRoom = 150 / 2 - (14 + 78 / 2) }));
        controls.SetActive(false);
    }

    private void BuildOfflineNotice(SceneObject home)
    {
        var bar = Ui.Band("OfflineNotice", home, NoticeHeight, true, HeaderHeight);
        bar.AddComponent(new Image { Color = Color.FromHex(0x3A2F1C), RaycastTarget = true });
        var dot = Ui.Placed("Dot", bar, Ui.Left, new Vector2(48, 0), new Vector2(18, 18));
        dot.AddComponent(new Circle { Color = Color.FromHex(0xFFC857), RaycastTarget = false });
        var label = Ui.Placed("Message", bar, Ui.Left, new Vector2(84, 0), new Vector2(700, 60));
        label.AddComponent(new Text { Content = OfflineNotice.Message, FontSize = 32, Color = Color.FromHex(0xFFE3A8), Alignment = TextAlign.Left });
        // The notice hides and shows its own object, so its behaviour lives on the always-shown home.
        OfflineNotice = home.AddComponent(With(new OfflineNotice { Bar = bar, Height = NoticeHeight, HeaderHeight = HeaderHeight, Below = new[] { Search.Owner } }));
        Ui.TextButton(bar, "Retry", "Retry", Ui.Right, new Vector2(-40, 0), new Vector2(180, 64), Theme.Accent, Color.White, OfflineNotice.OnRetry, fontSize: 30);
        bar.SetActive(false);
    }
}

/// <summary>A magnifying glass drawn with circles: the font has no glyph for it.</summary>
public sealed class MagnifierMark : Graphic
{
    public override void Draw(DrawContext ctx, RectF rect, float scale)
    {
        float r = MathF.Min(rect.Width, rect.Height) * 0.34f;
        var c = new Vector2(rect.X + r + 1, rect.Y + r + 1);
        ctx.Backend.FillCircle(c, r, Color);
        ctx.Backend.FillCircle(c, r * 0.66f, Theme.SurfaceRaised);
        float step = r * 0.16f;
        for (float d = r * 0.95f; d < r * 1.9f; d += step)
            ctx.Backend.FillCircle(c + new Vector2(d, d) * 0.7071f * 1.15f, r * 0.2f, Color);
    }
}
