using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Widgets;

/// <summary>
/// The home in columns: the carousel keeps to its column, and the fixed steps of the keyboard
/// between the carousel and the first row hold only while that row lies under the carousel, so
/// the arrows go where things are seen.
/// </summary>
public sealed class WideHome : Behaviour
{
    public required ColumnFlowGroup Columns { get; init; }
    public required SceneObject Top { get; init; }
    public required SceneObject FirstRow { get; init; }
    public required SceneObject Carousel { get; init; }
    public required List<SceneObject> FirstTiles { get; init; }

    private bool? _linked;

    protected override void Update()
    {
        bool columned = Columns.Columns(Transform) > 1;
        var wide = Carousel.GetComponent<WideCarousel>();
        if (wide is not null && wide.InColumns != columned) { wide.InColumns = columned; Engine?.RequestRedraw(); }
        var top = Top.Transform.Rect;
        var row = FirstRow.Transform.Rect;
        bool under = !columned || (MathF.Abs(row.X - top.X) < 1 && row.Y > top.Y);
        if (_linked == under) return;
        _linked = under;
        if (Carousel.GetComponent<FocusLinks>() is { } c) c.Down = under ? FirstTiles.FirstOrDefault() : null;
        foreach (var t in FirstTiles)
            if (t.GetComponent<FocusLinks>() is { } l) l.Up = under ? Carousel : null;
    }
}

/// <summary>A category row with no game to show is not drawn at all: no title, no "See all", no blank band.</summary>
public sealed class EmptyRowsHidden : Behaviour
{
    public required List<(SceneObject Section, List<SceneObject> Tiles)> Rows { get; init; }

    protected override void Update()
    {
        foreach (var (section, tiles) in Rows)
        {
            bool any = tiles.Exists(t => t.ActiveSelf);
            if (section.ActiveSelf != any) { section.SetActive(any); Engine?.RequestRedraw(); }
        }
    }
}
