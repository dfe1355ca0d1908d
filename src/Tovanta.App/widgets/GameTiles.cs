using System.Numerics;
using Tovanta.App.Catalogue;
using Tovanta.App.Favourites;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Widgets;

/// <summary>
/// The launcher of tiles made at run time (search results, favourites, recently played). A tap runs
/// the same open as a home tile's; the game screen itself is then started on the home launcher the
/// ad manager knows, so these tiles may be hidden or reused once it is open.
/// </summary>
public sealed class ShelfLauncher : GameLauncher
{
    public GameData.Game? Game { get; private set; }

    public void Set(GameData.Game g)
    {
        Game = g;
        _gameURL = g.GameURL;
        _orientation = g.Orientation;
        _gameID = g.GameId;
    }
}

/// <summary>One run-time tile: its button, launcher, icon and optional caption.</summary>
public sealed record GameTile(SceneObject Object, Button Button, ShelfLauncher Launcher, Image Icon, Text? Caption)
{
    public void Show(GameData.Game g)
    {
        Launcher.Set(g);
        if (Caption is not null) Caption.Content = g.title;
        Launcher.Services.Icons?.Show(Icon, g);
        Object.SetActive(true);
    }

    public void Hide()
    {
        Launcher.Services.Icons?.Forget(Icon);
        Object.SetActive(false);
    }
}

public static class GameTiles
{
    /// <summary>A rounded icon tile with a star, and a caption under it when <paramref name="captionHeight"/> is above 0.</summary>
    public static GameTile Build(SceneObject parent, string name, float size, float captionHeight, AppServices services, Text? status)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(size, size + captionHeight));
        var iconObj = new SceneObject("Icon", o);
        iconObj.Transform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(size, size));
        var img = iconObj.AddComponent(new Image { Color = Color.White, CornerRadius = size * 0.18f, Backdrop = Theme.Placeholder, ShadowColor = Theme.Shadow, ShadowOffset = new Vector2(0, 8), RaycastTarget = false });
        // The tile's own object catches the pointer (icon and caption alike) and holds the focus.
        var hit = o.AddComponent(new Image { Color = Color.Transparent, RaycastTarget = true });
        var launcher = o.AddComponent(new ShelfLauncher { Services = services, status = status });
        var button = o.AddComponent(new Button { TargetGraphic = img });
        button.OnClick.AddListener(launcher.OnOpenGameURL);
        Text? caption = null;
        if (captionHeight > 0)
        {
            var c = new SceneObject("Caption", o);
            c.Transform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(size + 16, captionHeight));
            caption = c.AddComponent(new Text { FontSize = 28, Color = Theme.TextPrimary, Alignment = TextAlign.Center, Ellipsis = true });
        }
        FavouriteStar.Attach(o, launcher, services, size * 0.26f);
        Home.OfflineBadge.Attach(o, launcher, services, size);
        var tile = new GameTile(o, button, launcher, img, caption);
        return tile;
    }
}
