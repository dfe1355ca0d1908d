using System.Numerics;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;

namespace Tovanta.App.Home;

/// <summary>
/// The small "Offline" mark on a game tile while the home shows saved games without a connection:
/// it is on the tiles whose game can be played so (shipped with the app, or kept from an online play).
/// </summary>
public sealed class OfflineBadge : AppBehaviour
{
    public const string ObjectName = "OfflineBadge";

    public required GameLauncher Launcher { get; init; }
    public required SceneObject Badge { get; init; }

    private (string? Id, string? Url, int Version, bool Offline) _seen = (null, null, -1, false);

    /// <summary>Puts a badge, hidden, in the top-left corner of a tile whose launcher holds its game (the star has the other).</summary>
    public static OfflineBadge Attach(SceneObject tile, GameLauncher launcher, AppServices services, float tileSize)
    {
        float h = MathF.Round(MathF.Max(30, tileSize * 0.16f));
        float w = MathF.Round(h * 3.4f);
        var badge = new SceneObject(ObjectName, tile);
        badge.Transform.Place(Vector2.Zero, new Vector2(h * 0.3f, h * 0.3f), new Vector2(w, h));
        badge.AddComponent(new Image { Color = new Color(10, 12, 30, 200), CornerRadius = h / 2, RaycastTarget = false });
        var dot = new SceneObject("Dot", badge);
        dot.Transform.Place(new Vector2(0, 0.5f), new Vector2(h * 0.32f, 0), new Vector2(h * 0.36f, h * 0.36f));
        dot.AddComponent(new Circle { Color = Color.FromHex(0x4FD1A1), RaycastTarget = false });
        var label = new SceneObject("Label", badge);
        label.Transform.Stretch(h * 0.55f, 0, h * 0.2f, 0);
        label.AddComponent(new Text { Content = "Offline", FontSize = MathF.Round(h * 0.58f), Bold = true, Color = Color.White, Alignment = TextAlign.Center });
        badge.SetActive(false);
        return tile.AddComponent(new OfflineBadge { Services = services, Launcher = launcher, Badge = badge });
    }

    protected override void Update()
    {
        bool offline = OfflinePlayable.OfflineHome();
        var seen = (Launcher._gameID, Launcher._gameURL, Services.Offline?.Version ?? 0, offline);
        if (seen == _seen) return;
        _seen = seen;
        bool show = offline && OfflinePlayable.Can(Services, E.PackagedAssetsPath, Launcher._gameID, Launcher._gameURL);
        if (show == Badge.ActiveSelf) return;
        Badge.SetActive(show);
        E.RequestRedraw();
    }
}
