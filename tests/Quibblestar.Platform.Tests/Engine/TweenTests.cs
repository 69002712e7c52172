/*
 * Checks easing curves and the tweens that use them to move a value over time. A tween is started
 * from its target, set up by chained calls and then advanced by the world's steps at 60 frames per
 * second. The world keeps the running tweens, so they can be counted, killed by id or dropped with
 * their target.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Tests.Engine;

public class TweenTests
{
    /// <summary>
    /// Halfway, OutSine is sin 45° = 0.70711 and InSine is 1 - cos 45° = 0.29289.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    public void Eases_pass_through_known_points(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void OutBack_overshoots_before_settling()
        => Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutBack, i / 100f) > 1.05f);

    [Fact]
    public void A_fade_reaches_its_end_on_time_and_calls_its_completion_once()
    {
        using var t = new TestWorld();
        var g = t.World.CreateObject("G").AddComponent<CanvasGroup>();
        g.alpha = 0;
        var done = 0;
        g.TweenAlpha(1, 0.25f).SetEase(Ease.OutSine).OnComplete(() => done++);
        // 0.25 s is 15 frames, so after 8 the fade is about 0.74, and after 16 it must be exactly
        // at its end.
        t.Step(8);
        Assert.InRange(g.alpha, 0.5f, 0.99f);
        t.Step(8);
        Assert.Equal(1f, g.alpha);
        Assert.Equal(1, done);
        t.Step(10);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Two_yoyo_loops_go_down_and_back_to_the_start()
    {
        using var t = new TestWorld();
        var tr = t.World.CreateObject("B").Transform;
        var done = false;
        // One loop is 6 frames: the first goes down to 0.9, the second back to 1. Completion comes
        // after both.
        tr.TweenScale(0.9f, 0.1f).SetEase(Ease.InSine).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);
        t.Step(6);
        Assert.Equal(0.9f, tr.LocalScale.X, 2);
        t.Step(6);
        Assert.True(done);
        Assert.Equal(Vector3.One, tr.LocalScale);
    }

    [Fact]
    public void Endless_incremental_rotation_keeps_adding_and_dies_with_its_target()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("R");
        // A count of -1 repeats without end, and each loop starts where the last one stopped:
        // three loops of 0.5 s give 3 * 90 = 270.
        go.Transform.TweenRotateBy(90, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        t.Seconds(1.5);
        Assert.Equal(270, go.Transform.LocalRotation, 0);
        t.World.Destroy(go);
        t.Step();
        // The destroyed target takes its endless tween with it; nothing else would end it.
        Assert.Equal(0, t.World.Tweens.Count);
    }

    [Fact]
    public void Kill_by_id_stops_only_that_id()
    {
        using var t = new TestWorld();
        var a = t.World.CreateObject("A").Transform;
        var b = t.World.CreateObject("B").Transform;
        a.TweenMove(new Vector3(10, 0, 0), 1).SetId("move");
        b.TweenMove(new Vector3(10, 0, 0), 1).SetId("other");
        t.Step(30);
        // Returns how many tweens were killed. The killed one stays where it was, without jumping
        // to its end.
        Assert.Equal(1, t.World.Tweens.Kill("move"));
        var stopped = a.LocalPosition.X;
        t.Step(30);
        Assert.Equal(stopped, a.LocalPosition.X);
        Assert.Equal(10, b.LocalPosition.X, 3);
    }
}
