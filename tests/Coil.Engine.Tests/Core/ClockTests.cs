/*
 * Pins down the engine clock: whole-microsecond time, the scale that slows or freezes it, and the
 * due times that scheduled calls get from it. The tests step a headless world frame by frame and
 * compare the clock with what probes recorded. Since due times are integers, the scheduling tests
 * can demand exact equality where floating-point seconds would drift.
 */
namespace Coil.Engine.Tests;

public class ClockTests
{
    [Fact]
    public void Each_engine_has_its_own_clock()
    {
        var a = new TestWorld();
        var b = new TestWorld();
        a.Step(10);
        Assert.NotSame(a.Clock, b.Clock);
        Assert.Equal(10 * HeadlessHost.DefaultFrameMicros, a.Clock.TimeMicros);
        Assert.Equal(0, b.Clock.TimeMicros);
        Assert.Equal(10, a.Clock.FrameCount);
    }

    [Theory]
    [InlineData(0.14, 120.0, 16_667)]
    [InlineData(0.1, 60.0, 16_667)]
    [InlineData(1.0, 120.0, 16_667)]
    [InlineData(0.07, 30.0, 33_333)]
    [InlineData(0.25, 10.0, 100_000)]
    public void Repeating_call_never_drifts_and_runs_at_exact_due_times(double interval, double seconds, long frameMicros)
    {
        var w = new TestWorld(frameMicros);
        var p = w.Add<Probe>();
        var dues = new List<long>();
        ScheduledCall? call = null;
        // The lambda captures the variable, not its value, so it may be written before the call
        // exists; it first runs in a later frame, when call is set.
        p.WhenA = _ => dues.Add(call!.DueMicros);
        call = p.ScheduleRepeating(p.A, interval, interval);
        w.Host.RunSeconds(seconds);

        // Dues must be exact multiples of this step, not of the frame that ran them. With 0.25 s
        // and 100,000 µs frames, the first call is due at 250,000 and runs at 300,000, yet the
        // next is due at 500,000, not 550,000.
        long step = Clock.ToMicros(interval);
        long now = w.Clock.TimeMicros;
        Assert.Equal(now / step, dues.Count);
        for (int k = 0; k < dues.Count; k++)
        {
            Assert.Equal((k + 1) * step, dues[k]);
            long ranAt = p.Runs[k].At;
            // A call runs in the first frame that reaches its due time, so it is late by less than
            // one frame.
            Assert.InRange(ranAt, dues[k], dues[k] + frameMicros - 1);
        }
    }

    [Fact]
    public void Due_times_tie_exactly_whatever_the_path_to_them()
    {
        // 0.1 + 0.2 is not 0.3 in floating point, but both land on the same microsecond.
        var w = new TestWorld(20_000);
        var p = w.Add<Probe>();
        ScheduledCall? b = null;
        p.WhenA = x => b = x.Schedule(x.B, 0.2);
        p.Schedule(p.A, 0.1);
        var c = p.Schedule(p.C, 0.3);
        w.Host.RunSeconds(0.5);
        // 0.1 s is five whole frames of 20,000 µs, so A runs at exactly 100,000 and B lands
        // 200,000 later.
        Assert.Equal(300_000, b!.DueMicros);
        Assert.Equal(c.DueMicros, b.DueMicros);
        // C was queued at the start and B only when A ran, so on equal due times the earlier
        // queued call goes first.
        Assert.Equal(["A", "C", "B"], p.Runs.Select(r => r.Op));
        Assert.Equal(p.Runs[1].At, p.Runs[2].At);
    }

    [Fact]
    public void Every_behaviour_sees_the_same_time_within_a_frame()
    {
        var w = new TestWorld();
        var seen = new List<(long Frame, long Time, float Delta)>();
        for (int i = 0; i < 5; i++)
            w.Add<Probe>().WhenUpdate = p => seen.Add((p.Clock.FrameCount, p.Clock.TimeMicros, p.Clock.DeltaTime));
        w.Step(3);
        // One distinct tuple per frame means the five probes read identical frame number, time and
        // delta.
        foreach (var frame in seen.GroupBy(s => s.Frame))
            Assert.Single(frame.Distinct());
        Assert.Equal(3, seen.Select(s => s.Frame).Distinct().Count());
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_time_only()
    {
        var w = new TestWorld();
        w.Step(10);
        long scaled = w.Clock.TimeMicros, real = w.Clock.UnscaledTimeMicros;
        w.Clock.TimeScale = 0;
        w.Step(30);
        Assert.Equal(scaled, w.Clock.TimeMicros);
        Assert.Equal(0f, w.Clock.DeltaTime);
        Assert.Equal(real + 30 * HeadlessHost.DefaultFrameMicros, w.Clock.UnscaledTimeMicros);
        Assert.Equal(HeadlessHost.DefaultFrameMicros / 1e6f, w.Clock.UnscaledDeltaTime, 6);
        w.Clock.TimeScale = 0.5f;
        w.Step();
        // Half of an odd frame length is not a whole number, so the range accepts rounding either
        // way.
        Assert.InRange(w.Clock.TimeMicros - scaled, HeadlessHost.DefaultFrameMicros / 2, HeadlessHost.DefaultFrameMicros / 2 + 1);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(2f, 2f)]
    public void Time_scale_rejects_nonsense(float value, float expected)
    {
        var clock = new Clock { TimeScale = value };
        Assert.Equal(expected, clock.TimeScale);
    }

    /// <summary>
    /// 1/60 s is 16,666.67 µs and rounds up to 16,667; negative and NaN seconds become 0 instead of
    /// a due time in the past.
    /// </summary>
    [Theory]
    [InlineData(0.14, 140_000)]
    [InlineData(1.0 / 60, 16_667)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(double.NaN, 0)]
    public void Seconds_convert_to_whole_microseconds(double seconds, long micros) =>
        Assert.Equal(micros, Clock.ToMicros(seconds));
}
