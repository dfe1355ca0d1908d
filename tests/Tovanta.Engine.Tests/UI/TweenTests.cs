using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.Tweening;

namespace Tovanta.Engine.Tests.UI;

public class TweenTests
{
    [Fact]
    public void Scale_and_local_x_reach_their_targets_through_the_easing()
    {
        using var t = new TestEngine();
        var logo = t.Scene.CreateObject("Logo");
        var card = t.Scene.CreateObject("Card");
        card.Transform.LocalX = 100;
        int completions = 0;
        var grow = t.Engine.Tweens.ScaleTo(logo, new Vector3(2, 2, 2), 1.0, Ease.Linear).OnComplete(() => completions++);
        var slide = t.Engine.Tweens.MoveLocalX(card, 300, 1.0);

        t.Frame(0.25);
        Assert.Equal(1.25f, logo.Transform.LocalScale.X, 4);
        // The default easing starts slowly: a quarter of the time covers an eighth of the way.
        Assert.Equal(100 + 200 * 0.125f, card.Transform.LocalX, 3);

        t.Frame(0.5);
        Assert.Equal(1.75f, logo.Transform.LocalScale.X, 4);
        Assert.Equal(100 + 200 * 0.875f, card.Transform.LocalX, 3);

        t.Frame(0.5);
        Assert.Equal(new Vector3(2, 2, 2), logo.Transform.LocalScale);
        Assert.Equal(300, card.Transform.LocalX);
        Assert.True(grow.IsFinished && slide.IsFinished);
        Assert.Equal(0, t.Engine.Tweens.Count);
        t.Frame();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_zero_length_tween_lands_at_once_and_still_completes()
    {
        using var t = new TestEngine();
        var logo = t.Scene.CreateObject("Logo");
        int completions = 0;
        t.Engine.Tweens.ScaleTo(logo, new Vector3(3, 3, 3), 0).OnComplete(() => completions++);
        Assert.Equal(new Vector3(3, 3, 3), logo.Transform.LocalScale);
        t.Frame();
        t.Frame();
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    public void Every_easing_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0, TweenRunner.Evaluate(ease, 0), 5);
        Assert.Equal(1, TweenRunner.Evaluate(ease, 1), 5);
        Assert.InRange(TweenRunner.Evaluate(ease, 0.5f), 0.2f, 1.2f);
    }

    [Fact]
    public void A_tween_on_a_destroyed_or_cancelled_target_stops_without_completing()
    {
        using var t = new TestEngine();
        var doomed = t.Scene.CreateObject("Doomed");
        var kept = t.Scene.CreateObject("Kept");
        int completions = 0;
        var a = t.Engine.Tweens.ScaleTo(doomed, new Vector3(2, 2, 2), 1, Ease.Linear).OnComplete(() => completions++);
        var b = t.Engine.Tweens.MoveLocalX(kept, 50, 1, Ease.Linear).OnComplete(() => completions++);
        t.Frame(0.5);

        t.Scene.Destroy(doomed);
        t.Engine.Tweens.Cancel(kept);
        t.Frames(3, 0.5);

        Assert.True(a.IsFinished && b.IsFinished);
        Assert.Equal(0, completions);
        Assert.Equal(0, t.Engine.Tweens.Count);
        Assert.Equal(25, kept.Transform.LocalX, 3);
        Assert.Empty(t.Engine.Exceptions);
    }
}
