using System.Numerics;
using Tovanta.App.Favourites;
using Tovanta.App.Player;
using Tovanta.App.Widgets;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Scenes;

// The library of every game (the icon shelf and the sound switch ride on its object) and the favourites and recently played rows it fills.
public sealed partial class AppScene
{
    public ShelfRow FavouritesRow { get; private set; } = null!;
    public ShelfRow RecentRow { get; private set; } = null!;
    public Library Library { get; private set; } = null!;

    private SceneObject BuildLibrary()
    {
        var o = new SceneObject("Library");
        Library = _services.Library = o.AddComponent(With(new Library()));
        _services.Icons = o.AddComponent(With(new IconShelf()));
        _services.Sound = o.AddComponent(With(new SoundSwitch()));
        return o;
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
}
