using Quibblestar.Platform.Hosting;

namespace Quibblestar.Platform.Tests.Hosting;

public class FramePacerTests
{
    private const double Period = 1.0 / 60, Limit = Period / 8, Ms = 0.001;

    // A shared clock that has run for years, as the service's does: the phase must still come out
    // to well under a microsecond.
    private const double Years = 1.8e9;

    public static TheoryData<double, double, double, double> Cases => new()
    {
        // frame scheduled at (whole frames + ms past), phase, deadband: shift in ms
        { 0, 0, 0, 0 },
        { 1, 0, 0, -1 },            // a millisecond past the beat: the next interval is shorter
        { -1, 0, 0, 1 },            // a millisecond before it: longer
        { 6, 0, 0, -Limit / Ms },   // far off: never more than the limit a frame
        { -6, 0, 0, Limit / Ms },
        { 0.1, 0.5, 0, Limit / Ms }, // nearly half a frame off: the nearer way, within the limit
        { Period / 2 / Ms, 0.5, 0, 0 },
        { Period / 2 / Ms + 1, 0.5, 0, -1 },
        { 0.3, 0, 0.5, 0 },         // within the deadband: left alone
        { 0.7, 0, 0.5, -0.7 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_shift_takes_the_nearer_way_to_the_beat_within_the_limit(double pastMs, double phase, double deadbandMs, double shiftMs)
    {
        foreach (var origin in new[] { 0.0, Math.Floor(Years / Period) * Period })
            Assert.Equal(shiftMs, FramePacer.Shift(origin + 600 * Period + pastMs * Ms, Period, phase, Limit, deadbandMs * Ms) / Ms, 3);
    }

    [Fact]
    public void Frames_scheduled_with_the_shift_settle_on_the_beat_and_stay_there()
    {
        foreach (var phase in new[] { 0.0, 0.5 })
            foreach (var start in new[] { Years + 0.0031, Years + 0.0123, Years + 0.0083 })
            {
                var due = start;
                for (var frame = 0; frame < 30; frame++)
                {
                    var interval = Period + FramePacer.Shift(due, Period, phase, Limit);
                    Assert.InRange(interval, Period - Limit - 1e-12, Period + Limit + 1e-12);
                    due += interval;
                }
                var past = due / Period - phase;
                past -= Math.Round(past);
                Assert.True(Math.Abs(past * Period) < 1e-6, $"phase {phase}, start {start}: {past * Period / Ms} ms off the beat");
            }
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_clock_that_is_not_a_number_moves_nothing(double scheduled)
        => Assert.Equal(0, FramePacer.Shift(scheduled, Period, 0, Limit));
}
