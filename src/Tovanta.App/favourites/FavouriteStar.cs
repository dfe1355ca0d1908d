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
/// <remarks>
/// A long grid has thousands of tiles, so the star does its work when it is drawn, which only the
/// tiles in view are: no per-frame script runs for the others. It catches the pointer only while
/// it shows.
/// </remarks>
public sealed class FavouriteStar : Graphic
{
    private int _seenVersion = -1;
    private string? _seenId;
    private bool _favourite;

    public GameLauncher? Launcher { get; init; }
    public AppServices? Services { get; init; }
    public Button? Tile { get; init; }
    public Button? StarButton { get; set; }

    /// <summary>Whether the star showed in the last frame drawn.</summary>
    public bool Shown { get; private set; }
    public bool Lit => _favourite;

    /// <summary>Puts a star on a tile whose launcher holds its game.</summary>
    public static FavouriteStar Attach(SceneObject tile, GameLauncher launcher, AppServices services, float size)
    {
        var o = new SceneObject("Star", tile);
        o.Transform.Place(new Vector2(1, 0), new Vector2(-size * 0.3f, size * 0.3f), new Vector2(size, size));
        var star = o.AddComponent(new FavouriteStar { Launcher = launcher, Services = services, Tile = tile.GetComponent<Button>(), RaycastTarget = false });
        // The keyboard's way to a favourite is F on the focused tile. As a focus stop of its own the
        // star would show only while its tile has the focus: Tab would land on it, hide it, and the
        // focus would fall back to the tile, so that Tab never got past the first tile.
        var button = o.AddComponent(new Button { TargetGraphic = star, PressScale = true, Focusable = false });
        button.OnClick.AddListener(star.Toggle);
        star.StarButton = button;
        return star;
    }

    public void Toggle()
    {
        if (Launcher is { _gameID.Length: > 0 } l) Services?.Library?.ToggleFavourite(l._gameID);
    }

    public override void Draw(DrawContext ctx, RectF rect, float scale)
    {
        var id = Launcher?._gameID;
        var lib = Services?.Library;
        if (string.IsNullOrEmpty(id) || lib is null) { Shown = RaycastTarget = false; return; }
        if (lib.Version != _seenVersion || !ReferenceEquals(id, _seenId))
        {
            _seenVersion = lib.Version;
            _seenId = id;
            _favourite = lib.IsFavourite(id);
        }
        bool focused = Engine?.Ui.Focus.Current == Owner.Parent;
        Shown = _favourite || focused || (Tile?.IsHovered ?? false) || (StarButton?.IsHovered ?? false);
        RaycastTarget = Shown;
        if (!Shown) return;
        // The tint the button applies arrives through the colour.
        float k = Color.R / 255f;
        var disc = new Color((byte)(10 * k), (byte)(12 * k), (byte)(30 * k), 170);
        ctx.Backend.FillCircle(rect.Center, MathF.Min(rect.Width, rect.Height) / 2, Fade(disc, ctx.Alpha));
        var glyph = _favourite ? "★" : "☆";
        float size = MathF.Round(rect.Height * 0.62f);
        var font = ctx.Fonts.Bold;
        var m = ctx.Backend.MeasureText(font, glyph, size);
        var c = _favourite ? Theme.Accent : Color.White;
        ctx.Backend.DrawText(font, glyph, new Vector2(MathF.Round(rect.Center.X - m.X / 2), MathF.Round(rect.Center.Y - size / 2)), size, Fade(c, ctx.Alpha));
    }
}
