using System.Numerics;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Favourites;

/// <summary>
/// The star in a game tile's corner: it shows while the tile is hovered or focused, and stays lit on
/// a favourite. A tap on it (or F on the focused tile) adds or removes the tile's game.
/// </summary>
public sealed class FavouriteStar : Behaviour
{
    public GameLauncher? Launcher { get; set; }
    public Button? Tile { get; set; }
    public Button? Star { get; set; }
    public Text? Glyph { get; set; }
    public Image? Disc { get; set; }

    /// <summary>Puts a star on a tile whose launcher holds its game.</summary>
    public static FavouriteStar Attach(SceneObject tile, GameLauncher launcher, float size)
    {
        var o = new SceneObject("Star", tile);
        o.Transform.Place(new Vector2(1, 0), new Vector2(-size * 0.3f, size * 0.3f), new Vector2(size, size));
        var disc = o.AddComponent(new Image { color = new Color(10, 12, 30, 170), CornerRadius = size / 2 });
        var star = o.AddComponent(new Button { TargetGraphic = disc, PressScale = true });
        var label = new SceneObject("Glyph", o);
        label.Transform.Stretch();
        var glyph = label.AddComponent(new Text { text = "☆", FontSize = size * 0.62f, Bold = true, color = Color.White, Alignment = TextAlign.Center });
        var b = new FavouriteStar { Launcher = launcher, Tile = tile.GetComponent<Button>(), Star = star, Glyph = glyph, Disc = disc };
        star.onClick.AddListener(b.Toggle);
        // The star lives on the tile's object so it follows the tile's hover and focus each frame.
        tile.AddComponent(b);
        return b;
    }

    public void Toggle()
    {
        if (Launcher is { _gameID.Length: > 0 } l) Library.instance?.ToggleFavourite(l._gameID);
    }

    protected override void Update()
    {
        if (Star is null || Glyph is null) return;
        var id = Launcher?._gameID;
        bool known = !string.IsNullOrEmpty(id);
        bool favourite = known && (Library.instance?.IsFavourite(id) ?? false);
        bool focused = Engine?.Ui.Focus.Current == Owner;
        bool show = known && (favourite || focused || (Tile?.IsHovered ?? false) || Star.IsHovered);
        if (Star.gameObject.ActiveSelf != show) Star.gameObject.SetActive(show);
        var text = favourite ? "★" : "☆";
        if (Glyph.text != text) Glyph.text = text;
        var c = favourite ? Theme.Accent : Color.White;
        if (Glyph.color != c) Glyph.color = c;
    }
}
