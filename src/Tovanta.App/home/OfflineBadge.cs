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

    /// <summary>Puts a badge, hidden, in the bottom-left corner of a tile whose launcher holds its game.</summary>
    public static OfflineBadge Attach(SceneObject tile, GameLauncher launcher, AppServices services, float tileSize)
    {
        float h = MathF.Round(MathF.Max(30, tileSize * 0.17f));
        float w = MathF.Round(h * 3.3f);
        var badge = new SceneObject(ObjectName, tile);
        badge.Transform.Place(new Vector2(0, 1), new Vector2(h * 0.35f, -h * 0.35f), new Vector2(w, h));
        badge.AddComponent(new Image { Color = new Color(14, 18, 44, 215), CornerRadius = h / 2, RaycastTarget = false });
        var label = new SceneObject("Label", badge);
        label.Transform.Stretch();
        label.AddComponent(new Text { Content = "✓ Offline", FontSize = MathF.Round(h * 0.6f), Bold = true, Color = Theme.Secondary, Alignment = TextAlign.Center });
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
