/*
 * Builds the game search in two steps, because its parts live in different places: the field goes
 * in the header, and the results panel goes over the home list. BuildSearchBox hands back the
 * field and its box, and BuildSearchPanel passes both to the SearchScreen that ties them to the
 * grid. Search is null until that second step, so code that uses it, such as the offline notice,
 * has to be built later.
 */
using System.Numerics;
using Tovanta.App.Search;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Scenes;

// The search: its field in the header and its results over the home list.
public sealed partial class AppScene
{
    /// <summary>
    /// A result cell is the tile plus its caption, 210 by 266. Four columns with 40 between them
    /// take 4 * 210 + 3 * 40 = 960 of the 1080 unit width.
    /// </summary>
    private const float ResultSize = 210;
    private const float ResultCaption = 56;

    public SearchScreen Search { get; private set; } = null!;

    /// <summary>The search field in the header; the results panel is built with the home list.</summary>
    private InputField BuildSearchBox(SceneObject header, out SceneObject box)
    {
        box = Ui.Placed("SearchBox", header, Ui.Right, new Vector2(-212, 0), new Vector2(350, 92));
        box.AddComponent(new Image { Color = Theme.SurfaceRaised, CornerRadius = 46 });
        var glyph = Ui.Placed("Glyph", box, Ui.Left, new Vector2(28, 0), new Vector2(40, 40));
        glyph.AddComponent(new MagnifierMark { Color = Theme.TextSecondary, RaycastTarget = false });
        // The left inset of 80 keeps the text clear of the glyph, which ends at 28 + 40 = 68.
        var f = Ui.Stretched("SearchField", box, 80, 10, 30, 10);
        return f.AddComponent(new InputField { Placeholder = "Search games", FontSize = 34, Color = Theme.TextPrimary, PlaceholderColor = Theme.TextSecondary, CaretColor = Theme.Accent });
    }

    /// <summary>
    /// GameData.GamesList must already be a child of home, since the panel takes the place right
    /// after it. If it were not found, the index would be -1 + 1 = 0 and the panel would lie behind
    /// its siblings.
    /// </summary>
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
        // Called once the initializer has filled in the references, and before the panel is
        // hidden.
        Search.Wire();
        panel.SetActive(false);
        // Sits on home because the panel starts inactive, and a behaviour there would not run to
        // open it.
        home.AddComponent(With(new SearchShortcuts { Search = Search }));
    }
}

/// <summary>A magnifying glass drawn with circles: the font has no glyph for it.</summary>
public sealed class MagnifierMark : Graphic
{
    public override void Draw(DrawContext ctx, RectF rect, float scale)
    {
        // For a 40 unit box r is 13.6. The inner circle is painted in the search box's own colour
        // to look like a hole, so the two colours must change together.
        float r = MathF.Min(rect.Width, rect.Height) * 0.34f;
        var c = new Vector2(rect.X + r + 1, rect.Y + r + 1);
        ctx.Backend.FillCircle(c, r, Color);
        ctx.Backend.FillCircle(c, r * 0.66f, Theme.SurfaceRaised);
        // The handle is a row of overlapping dots going down and to the right: d takes six values
        // from 0.95r to 1.75r, and 0.7071 turns each into equal x and y shares. A box of no size
        // gives r = 0, and the loop then ends before its first pass.
        float step = r * 0.16f;
        for (float d = r * 0.95f; d < r * 1.9f; d += step)
            ctx.Backend.FillCircle(c + new Vector2(d, d) * 0.7071f * 1.15f, r * 0.2f, Color);
    }
}
