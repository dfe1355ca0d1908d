using Tovanta.App.Catalogue;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Widgets;

/// <summary>
/// The splash's loading card while the home icons download: honest progress, and a Retry when the
/// pass stopped at a failed download. Showing it fades the splash to a light veil, so the home screen
/// can be seen filling in behind it.
/// </summary>
public sealed class LoadingProgress : Behaviour
{
    private double _shownAt;
    private float? _height;

    /// <summary>The card's height while it offers Retry under its track.</summary>
    public float StalledHeight { get; init; } = 300;

    public Text? Label { get; init; }
    public SceneObject? Fill { get; init; }
    public SceneObject? Track { get; init; }
    public SceneObject? Retry { get; init; }
    public SceneObject? Backdrop { get; init; }
    public SceneObject? Logos { get; init; }

    protected override void OnEnable() => _shownAt = Engine?.Clock.Now ?? 0;

    protected override void Update()
    {
        var gd = GameData.GetInstance();
        if (gd is null || Engine is null) return;
        float t = (float)Math.Clamp((Engine.Clock.Now - _shownAt) / 0.6, 0, 1);
        if (Backdrop?.GetComponent<CanvasGroup>() is { } b) b.Alpha = 1 - 0.7f * t;
        if (Logos?.GetComponent<CanvasGroup>() is { } l) l.Alpha = 1 - t;

        int total = 0, done = 0;
        foreach (var row in gd.Rows) { total += row.Length; done += row.Counter(); }
        done = Math.Min(done, total);
        bool stalled = gd.StalledAt is not null;
        if (Label is not null)
            Label.Content = stalled ? "Some games could not be loaded" : total == 0 ? "Loading games" : $"Loading games {done} of {total}";
        Retry?.SetActive(stalled);
        var card = Transform.SizeDelta;
        float height = stalled ? StalledHeight : _height ??= card.Y;
        if (card.Y != height) Transform.SizeDelta = card with { Y = height };
        if (Fill is not null && Track is not null && total > 0)
            Fill.Transform.SizeDelta = new System.Numerics.Vector2(Track.Transform.Rect.Width * done / total, 0);
    }
}
