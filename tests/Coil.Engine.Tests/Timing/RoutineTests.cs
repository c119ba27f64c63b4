/*
 * Checks when routines resume, how they end and which clock they wait on. Most tests start the
 * Steps iterator on a Probe, step the world in 10 ms frames and compare the unscaled times it
 * noted. The first step runs inside StartRoutine itself, so a list already holds one entry before
 * any frame has passed.
 */
namespace Coil.Engine.Tests;

public class RoutineTests
{
    private const long Frame = 10_000;

    /// <summary>
    /// Notes the time before each wait and once more after the last, so a routine that finishes
    /// leaves count + 1 entries. Unscaled time is used so that the entries keep moving while the
    /// time scale is 0.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<long> at, Clock clock, Func<Wait> wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            at.Add(clock.UnscaledTimeMicros);
            yield return wait();
        }
        at.Add(clock.UnscaledTimeMicros);
    }

    /// <summary>
    /// With 0.025 the first wait ends at 25,000 and resumes on the 30,000 frame; the next counts
    /// from there, ends at 55,000 and resumes at 60,000. The gap therefore stays at 30,000.
    /// </summary>
    [Theory]
    [InlineData(WaitKind.ScaledSeconds, 0.03, 30_000)]
    [InlineData(WaitKind.RealSeconds, 0.03, 30_000)]
    [InlineData(WaitKind.NextFrame, 0, 10_000)]
    [InlineData(WaitKind.ScaledSeconds, 0.025, 30_000)] // resumes on the first frame at or after the wait
    public void First_step_runs_at_once_then_each_wait_is_kept(WaitKind kind, double seconds, long gap)
    {
        var w = new TestWorld(Frame);
        var p = w.Add<Probe>();
        var at = new List<long>();
        Func<Wait> wait = kind switch
        {
            WaitKind.ScaledSeconds => () => Wait.Seconds(seconds),
            WaitKind.RealSeconds => () => Wait.RealSeconds(seconds),
            _ => () => Wait.NextFrame,
        };
        var r = p.StartRoutine(Steps(at, w.Clock, wait, 3));
        Assert.Equal([0L], at);
        Assert.Equal(CallState.Waiting, r.State);
        w.Step(20);
        Assert.Equal([0L, gap, 2 * gap, 3 * gap], at);
        Assert.Equal(CallState.Done, r.State);
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// Ten frozen frames bring unscaled time to 100,000 while scaled time stays at 0. The scaled
    /// wait then needs five running frames to reach 50,000, which is why it resumes at unscaled
    /// 150,000.
    /// </summary>
    [Fact]
    public void Frozen_time_holds_scaled_waits_calls_and_delta_while_real_waits_go_on()
    {
        var w = new TestWorld(Frame);
        var p = w.Add<Probe>();
        var scaled = new List<long>();
        var real = new List<long>();
        var deltas = new List<float>();
        p.WhenUpdate = x => deltas.Add(x.Clock.DeltaTime);
        p.StartRoutine(Steps(scaled, w.Clock, () => Wait.Seconds(0.05), 1));
        p.StartRoutine(Steps(real, w.Clock, () => Wait.RealSeconds(0.05), 1));
        p.Schedule(p.A, 0.05);
        w.Clock.TimeScale = 0;
        w.Step(10);
        Assert.Single(scaled);
        Assert.Empty(p.Runs);
        Assert.Equal([0L, 50_000], real);
        Assert.All(deltas, d => Assert.Equal(0f, d));
        w.Clock.TimeScale = 1;
        w.Step(5);
        Assert.Equal(2, scaled.Count);
        Assert.Equal(150_000, scaled[1]);
        Assert.Single(p.Runs);
    }

    /// <summary>
    /// Counts include the step made at the start: 1 + 3 for the stopped routine, 1 + 6 for the
    /// other. Stopping null or an already cancelled routine must change nothing.
    /// </summary>
    [Fact]
    public void StopRoutine_by_handle_ends_it_and_leaves_others_running()
    {
        var w = new TestWorld(Frame);
        var p = w.Add<Probe>();
        var a = new List<long>();
        var b = new List<long>();
        var ra = p.StartRoutine(Steps(a, w.Clock, () => Wait.NextFrame, 100));
        var rb = p.StartRoutine(Steps(b, w.Clock, () => Wait.NextFrame, 100));
        w.Step(3);
        p.StopRoutine(ra);
        w.Step(3);
        Assert.Equal(4, a.Count);
        Assert.Equal(7, b.Count);
        Assert.Equal(CallState.Cancelled, ra.State);
        Assert.True(rb.IsRunning);
        p.StopRoutine(null);
        p.StopRoutine(ra);
        Assert.Equal(CallState.Cancelled, ra.State);
    }

    [Fact]
    public void A_routine_can_stop_itself_from_inside()
    {
        var w = new TestWorld(Frame);
        var p = w.Add<Probe>();
        int steps = 0;
        Routine? self = null;
        var statesInside = new List<CallState>();
        IEnumerator<Wait> Body()
        {
            while (true)
            {
                steps++;
                // Null during the first step, because StartRoutine has not returned yet. Only
                // steps 2 and 3 add a state, and step 3 adds its own before it stops the routine.
                if (self != null) statesInside.Add(self.State);
                if (steps == 3) p.StopRoutine(self);
                yield return Wait.NextFrame;
            }
        }
        self = p.StartRoutine(Body());
        w.Step(10);
        Assert.Equal(3, steps);
        Assert.Equal([CallState.Running, CallState.Running], statesInside);
        Assert.Equal(CallState.Cancelled, self.State);
    }

    /// <summary>
    /// A routine that throws ends as Done rather than Cancelled, and the exception goes to the log
    /// instead of out of Step.
    /// </summary>
    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        var w = new TestWorld(Frame);
        var p = w.Add<Probe>();
        IEnumerator<Wait> Body()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine boom");
        }
        var r = p.StartRoutine(Body());
        w.Step(3);
        Assert.Equal(CallState.Done, r.State);
        Assert.Contains(w.LogLines, l => l.Contains("routine boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Routine_started_inside_a_scheduled_call_runs_its_first_step_there()
    {
        var w = new TestWorld(Frame);
        var p = w.Add<Probe>();
        var at = new List<long>();
        p.WhenA = x => x.StartRoutine(Steps(at, x.Clock, () => Wait.Seconds(0.02), 1));
        p.Schedule(p.A, 0.01);
        w.Step(5);
        Assert.Equal([10_000L, 30_000], at);
    }
}
