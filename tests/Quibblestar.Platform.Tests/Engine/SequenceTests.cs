/*
 * Checks sequences, which are iterators that a component starts and the world resumes as frames
 * pass. Steps logs the frame number on either side of one wait, so a test can read off when it was
 * resumed. Others look at IsRunning on the handle that StartSequence returns. TestWorld steps at
 * 60 frames per second.
 */
using System.Collections;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Tests.Engine;

public class SequenceTests
{
    internal sealed class Host : Component
    {
        public readonly List<string> Log = new();
    }

    /// <summary>
    /// StartSequence runs this up to the yield, so the first entry is there before any step.
    /// </summary>
    private static IEnumerator Steps(Host h, Wait wait)
    {
        h.Log.Add($"start@{h.World.Clock.FrameCount}");
        yield return wait;
        h.Log.Add($"end@{h.World.Clock.FrameCount}");
    }

    [Theory]
    [InlineData(0.25, 15)]   // a quarter second is 15 frames at 60 per second
    [InlineData(0.0, 1)]     // no wait still resumes on the next frame
    [InlineData(1.0, 60)]
    public void Waiting_seconds_resumes_on_the_frame_the_time_is_reached(double seconds, int frames)
    {
        using var t = new TestWorld();
        var h = t.World.CreateObject("H").AddComponent<Host>();
        h.StartSequence(Steps(h, Wait.Seconds(seconds)));
        Assert.Equal(new[] { "start@0" }, h.Log); // runs at once up to its first wait
        // Stops one frame short to prove the wait does not end early. For the zero wait this is
        // Step(0), which runs no frame.
        t.Step(frames - 1);
        Assert.Single(h.Log);
        t.Step();
        Assert.Equal($"end@{frames}", h.Log[1]);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale_and_scaled_ones_do_not()
    {
        using var t = new TestWorld();
        var h = t.World.CreateObject("H").AddComponent<Host>();
        // Scaled time now stands still, so the second sequence can never reach its 0.5 s, while
        // the real-time one is done within the second stepped below.
        t.World.Clock.TimeScale = 0;
        var real = h.StartSequence(Steps(h, Wait.RealSeconds(0.5)));
        var scaled = h.StartSequence(Steps(h, Wait.Seconds(0.5)));
        t.Seconds(1);
        Assert.False(real.IsRunning);
        Assert.True(scaled.IsRunning);
    }

    [Fact]
    public void Sequences_stop_by_name_and_with_their_owner()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("H");
        var h = go.AddComponent<Host>();
        var a = h.StartSequence(Steps(h, Wait.Seconds(1)), "a");
        // The condition is never true, so only a stop can end this sequence. Disabling the
        // component does so at once, without a step.
        var b = h.StartSequence(Steps(h, Wait.Until(() => false)), "b");
        h.StopSequence("a");
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        h.Enabled = false;
        Assert.False(b.IsRunning);
        h.Enabled = true;
        // Three frames are more than the one step below, so the end must come from destroying the
        // owner.
        var c = h.StartSequence(Steps(h, Wait.Frames(3)));
        t.World.Destroy(go);
        t.Step();
        Assert.False(c.IsRunning);
    }

    [Fact]
    public void A_sequence_can_wait_for_a_condition_and_for_another_sequence()
    {
        using var t = new TestWorld();
        var h = t.World.CreateObject("H").AddComponent<Host>();
        var flag = false;
        var inner = h.StartSequence(Steps(h, Wait.Until(() => flag)));
        IEnumerator Outer()
        {
            yield return inner;
            h.Log.Add("outer done");
        }
        h.StartSequence(Outer());
        t.Step(5);
        Assert.DoesNotContain("outer done", h.Log);
        flag = true;
        // Two steps leave one frame for the inner sequence to see the flag and one for the outer
        // to see that the inner has ended.
        t.Step(2);
        Assert.Contains("outer done", h.Log);
    }
}
