using System.Numerics;
using Tovanta.App.Catalogue;
using Tovanta.App.Player;
using Tovanta.App.Widgets;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Scenes;

public sealed partial class AppScene
{
    private const float TopCardSize = 640;
    private const float RowButtonSize = 226;
    private (InputField Field, SceneObject Box) _searchField;

    private void BuildHome(SceneObject canvas)
    {
        var gd = GameData;
        var home = Ui.Stretched("Home", canvas);

        // The scrolling list of rows under the header.
        var list = Ui.Stretched("GamesList", home, 0, HeaderHeight, 0, 0);
        list.AddComponent(new RectMask());
        var listScroll = list.AddComponent(new ScrollRect { Vertical = true, WheelStep = 180 });
        // The rows keep the design's width; a window wide enough for more than one takes the
        // sections in two or three columns side by side, so the home uses the width. The list
        // around them (and so the wheel) spans the whole width.
        var content = Ui.Band("Content", list, 100);
        var columns = content.AddComponent(new ColumnFlowGroup { FitContent = true, PaddingTop = 24, Spacing = 8, ColumnWidth = 1080, ColumnSpacing = 40, MaxColumns = 3 });
        listScroll.Content = content.Transform;
        ListScrollbar(list, listScroll);
        gd.GamesList = list;

        // The header is drawn above the list, and its status line is wired into every tile.
        BuildHeader(home);
        BuildSearchPanel(home, _searchField.Field, _searchField.Box);
        BuildOfflineNotice(home);

        BuildTopSection(content);
        BuildShelfRows(content);
        var sections = new List<(SceneObject, List<SceneObject>)>();
        foreach (var row in gd.CategoryRows)
            sections.Add((BuildRow(content, row.Category!, row.Buttons!, () => gd.OpenCategory(row)), row.Buttons!.Select(b => b.Owner).ToList()));
        content.AddComponent(new EmptyRowsHidden { Rows = sections });
        Ui.Band("BannerSpace", content, BannerSpace);

        // The carousel's card is where the keyboard starts; Down from it is the first row's first
        // tile while that row lies under it.
        _carousel!.AddComponent(new FocusStart());
        _carousel.AddComponent(new FocusLinks { Down = gd.actionButtons[0].Owner });
        content.AddComponent(new WideHome
        {
            Columns = columns, Top = _carousel.Parent!, FirstRow = gd.actionButtons[0].Owner.Parent!.Parent!,
            Carousel = _carousel, FirstTiles = gd.actionButtons.Select(b => b.Owner).ToList(),
        });
    }

    private SceneObject? _carousel;

    private void BuildHeader(SceneObject home)
    {
        var gd = GameData;
        var header = Ui.Band("Header", home, HeaderHeight);
        header.AddComponent(new Image { Color = Theme.Header, RaycastTarget = true, ShadowColor = new Color(0, 0, 0, 70), ShadowOffset = new Vector2(0, 8) });

        // The name sits left, beside the menu, leaving the right half to the search field.
        var title = Ui.Placed("Title", header, Ui.Left, new Vector2(226, 0), new Vector2(270, 100));
        var word = title.AddComponent(new Text { Content = "TOVANTA", FontSize = 46, Bold = true, Color = Theme.TextPrimary, Alignment = TextAlign.Left });
        var dot = Ui.Placed("TitleDot", title, Ui.Left, new Vector2(236, -22), new Vector2(14, 14));
        dot.AddComponent(new Circle { Color = Theme.Accent, RaycastTarget = false });

        gd.MainPanelMenu = Ui.IconButton(header, "MainPanelMenu", "☰", Ui.Left, new Vector2(44 + 52, 0), 104, gd.OnDropDown).Owner;
        gd.MainPanelMenu.AddComponent(new Tooltip { Text = "Menu" });
                // A word, not a star: the star on a tile is the favourite mark.
        gd.MainPanelRateUs = Ui.IconButton(header, "MainPanelRateUs", "Rate", Ui.Right, new Vector2(-44 - 52, 0), 104, gd.OnRateUs, fg: Theme.AccentSoft, glyphSize: 30).Owner;
        gd.MainPanelRateUs.AddComponent(new Tooltip { Text = "Rate Tovanta" });
        var close = Ui.IconButton(header, "MainPanelClose", "✕", Ui.Left, new Vector2(44 + 52, 0), 104, gd.OnClose, bg: Theme.Accent, fg: Color.White);
        gd.MainPanelClose = close.Owner;
        close.Owner.AddComponent(new CloseControl());
        close.Owner.AddComponent(new Tooltip { Text = "Close the game (Alt+Left)" });

        // The status line belongs to the game screen: it sits beside the close control and shows with it.
        // It covers the title while a game is open: the strip then belongs to the game.
        var strip = Ui.Placed("StatusStrip", close.Owner, Ui.Left, new Vector2(104 + 24, 0), new Vector2(1080, HeaderHeight));
        strip.AddComponent(new Image { Color = Theme.Header, RaycastTarget = false });
        // The game's name leads; the page's own messages stay small under it.
        var gameTitle = Ui.Placed("GameTitle", strip, Ui.Left, new Vector2(16, -22), new Vector2(456, 60));
        var titleText = gameTitle.AddComponent(new Text { FontSize = 40, Bold = true, Color = Theme.TextPrimary, Alignment = TextAlign.Left, Ellipsis = true });
        var statusObj = Ui.Placed("Status", strip, Ui.Left, new Vector2(16, 34), new Vector2(456, 40));
        Status = statusObj.AddComponent(new Text { FontSize = 24, Color = Theme.TextSecondary, Alignment = TextAlign.Left, Ellipsis = true });
        statusObj.AddComponent(new TextAnimation());
        BuildGameControls(header, titleText, Status);

        var field = BuildSearchBox(header, out var searchBox);
        _searchField = (field, searchBox);

        var circle = Ui.Placed("loadingCircle", header, Ui.Right, new Vector2(-190, 0), new Vector2(64, 64));
        circle.AddComponent(new Spinner { Color = Theme.Secondary, RaycastTarget = false });
        circle.AddComponent(With(new LoadingCircle()));
        gd.loadingCircle = circle;
    }

    private void BuildTopSection(SceneObject content)
    {
        var gd = GameData;
        var section = Ui.Band("TopGames", content, 96 + TopCardSize + 90);
        SectionTitle(section, "Top games", Theme.Accent, null);

        var view = Ui.Band("Carousel", section, TopCardSize + 20, true, 96);
        _carousel = view;
        view.AddComponent(new RectMask());
        var scroll = view.AddComponent(new ScrollRect { Horizontal = true, Vertical = false, Inertia = false });

        var pages = Ui.Node("TopContent", view);
        pages.Transform.AnchorMin = Vector2.Zero; pages.Transform.AnchorMax = new Vector2(0, 1);
        pages.Transform.Pivot = Vector2.Zero; pages.Transform.SizeDelta = new Vector2(1080, 0);
        float side = (1080 - TopCardSize) / 2;
        pages.AddComponent(new HorizontalLayoutGroup { FitContent = true, PaddingLeft = side, PaddingRight = side, Spacing = 36 });
        scroll.Content = pages.Transform;
        gd._content = pages;
        gd.topCategoryContent = pages;

        var barObj = Ui.Band("CarouselBar", section, 0, false);
        var bar = barObj.AddComponent(new Scrollbar { Vertical = false });
        scroll.HorizontalScrollbar = bar;

        var dots = Ui.Placed("Dots", section, Ui.Bottom, new Vector2(0, -22), new Vector2(200, 40));
        dots.AddComponent(new HorizontalLayoutGroup { FitContent = true, Spacing = 18 });
        gd._dotcontent = dots;

        pages.AddComponent(With(new swipe { scrollbar = barObj, imageContent = dots }));
        view.AddComponent(new WideCarousel { List = GameData.GamesList!.Transform, Pages = pages.GetComponent<HorizontalLayoutGroup>(), CardWidth = TopCardSize, DesignWidth = 1080 });
    }

    private Button? SectionTitle(SceneObject section, string title, Color accent, Action? seeAll)
    {
        var head = Ui.Band("Head", section, 96);
        var pill = Ui.Placed("Accent", head, Ui.Left, new Vector2(48, 0), new Vector2(12, 48));
        pill.AddComponent(new Image { Color = accent, CornerRadius = 6, RaycastTarget = false });
        var t = Ui.Placed("Title", head, Ui.Left, new Vector2(76, 0), new Vector2(600, 80));
        t.AddComponent(new Text { Content = title, FontSize = 46, Bold = true, Color = Theme.TextPrimary, Alignment = TextAlign.Left });
        if (seeAll is not null)
        {
            var b = Ui.TextButton(head, "SeeAll", "See all  ›", Ui.Right, new Vector2(-40, 0), new Vector2(220, 72),
                Theme.SurfaceRaised, accent, seeAll, fontSize: 32);
            b.PressScale = true;
            return b;
        }
        return null;
    }

    private SceneObject BuildRow(SceneObject content, GameCategory category, List<Button> buttons, Action seeAll)
    {
        var (title, accent) = (category.Title, category.Accent);
        var section = Ui.Band(title + "Row", content, 96 + RowButtonSize + 40);
        var seeAllButton = SectionTitle(section, title, accent, seeAll);
        var row = Ui.Band("Buttons", section, RowButtonSize, true, 104);
        row.AddComponent(new HorizontalLayoutGroup { PaddingLeft = 40, Spacing = (1080 - 80 - 4 * RowButtonSize) / 3 });
        for (int k = 0; k < 4; k++)
        {
            var b = GameTile(row, $"{title}Game{k}", new Vector2(RowButtonSize, RowButtonSize), 40, accent, () => new GameURL2());
            buttons.Add(b);
            // Up from the first row is the carousel, not its "See all" above the last tile; the
            // last tile's right is its row's "See all".
            var links = new FocusLinks { Up = category.Screen == 0 ? _carousel : null, Right = k == 3 ? seeAllButton?.Owner : null };
            if (links.Up is not null || links.Right is not null) b.Owner.AddComponent(links);
        }
        return section;
    }

    /// <summary>A rounded icon tile carrying a launcher; its click opens the launcher's game.</summary>
    private Button GameTile(SceneObject? parent, string name, Vector2 size, float radius, Color accent, Func<GameLauncher> launcher)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Place(Ui.TopLeft, Vector2.Zero, size);
        var img = o.AddComponent(new Image { Color = Color.White, CornerRadius = radius, Backdrop = Theme.Placeholder, ShadowColor = Theme.Shadow, ShadowOffset = new Vector2(0, 8) });
        var l = o.AddComponent(With(launcher()));
        l.status = Status;
        var b = o.AddComponent(new Button { TargetGraphic = img });
        b.OnClick.AddListener(l.OnOpenGameURL);
        var glyph = Ui.Placed("Placeholder", o, Ui.Center, Vector2.Zero, size * 0.4f);
        glyph.AddComponent(new PlaceholderMark { Image = img, Color = accent.WithAlpha((byte)70), RaycastTarget = false });
        Favourites.FavouriteStar.Attach(o, l, _services, MathF.Min(size.X * 0.26f, 72));
        Home.OfflineBadge.Attach(o, l, _services, size.X);
        return b;
    }
}

/// <summary>A soft mark on a tile that is still waiting for its icon.</summary>
public sealed class PlaceholderMark : Graphic
{
    public Image? Image { get; init; }

    public override void Draw(DrawContext ctx, RectF rect, float scale)
    {
        if (Image?.Sprite is not null) return;
        ctx.Backend.FillCircle(rect.Center, MathF.Min(rect.Width, rect.Height) / 2, Color);
    }
}
