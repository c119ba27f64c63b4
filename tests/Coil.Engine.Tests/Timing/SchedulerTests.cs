/*
 * Pins down when delayed and repeating calls run, in what order, and what cancels them. Each test
 * schedules a Probe's operations, steps the world and reads back Runs, whose times are scaled
 * microseconds. A call runs in the first frame whose time has reached its due time, so tests with
 * shorter delays use several due times inside one frame to check order. Cancelling or destroying
 * must also stop calls that are already due in the frame being run.
 */
namespace Coil.Engine.Tests;

public class SchedulerTests
{
    private const long Frame = 10_000; // 10 ms frames keep due times easy to read

    private static (TestWorld World, Probe Probe) Make()
    {
        var w = new TestWorld(Frame);
        return (w, w.Add<Probe>());
    }

    [Fact]
    public void Schedule_runs_once_after_its_delay_and_ends_done()
    {
        var (w, p) = Make();
        var call = p.Schedule(p.A, 0.05);
        Assert.True(p.IsScheduled(p.A));
        Assert.Equal(CallState.Waiting, call.State);
        w.Step(4);
        Assert.Empty(p.Runs);
        w.Step();
        Assert.Equal([("A", 50_000L)], p.Runs);
        w.Step(20);
        Assert.Single(p.Runs);
        Assert.Equal(CallState.Done, call.State);
        Assert.False(p.IsScheduled(p.A));
    }

    [Fact]
    public void Repeating_call_first_runs_after_delay_then_every_interval()
    {
        var (w, p) = Make();
        p.ScheduleRepeating(p.A, 0.1, 0.03);
        w.Step(20);
        Assert.Equal([100_000L, 130_000, 160_000, 190_000], p.Runs.Select(r => r.At));
    }

    /// <summary>
    /// One frame of 55,000 passes the due times 10,000, 20,000, 30,000, 40,000 and 50,000, so the
    /// call runs five times in that frame.
    /// </summary>
    [Fact]
    public void Repeating_call_catches_up_once_per_elapsed_interval_after_a_long_frame()
    {
        var (w, p) = Make();
        p.ScheduleRepeating(p.A, 0.01, 0.01);
        w.Host.FrameMicros = 55_000;
        w.Step();
        Assert.Equal(5, p.Count("A"));
    }

    /// <summary>
    /// Due times in ms are A 10, A 20, B 25, A 30, A 40, C 40 and A 50. At 40 the repeating call
    /// goes first because it was scheduled before C: a repeat keeps its original place in a tie.
    /// </summary>
    [Fact]
    public void Catch_up_runs_interleave_with_other_calls_by_due_time()
    {
        var (w, p) = Make();
        p.ScheduleRepeating(p.A, 0.01, 0.01);
        p.Schedule(p.B, 0.025);
        p.Schedule(p.C, 0.04);
        w.Host.FrameMicros = 55_000;
        w.Step();
        Assert.Equal(["A", "A", "B", "A", "A", "C", "A"], p.Runs.Select(r => r.Op));
        Assert.All(p.Runs, r => Assert.Equal(55_000, r.At));   // they all see the frame's time
    }

    [Fact]
    public void Call_due_exactly_at_frame_time_runs_in_that_frame()
    {
        var (w, p) = Make();
        p.Schedule(p.A, 0.03);
        w.Step(3);
        Assert.Equal([("A", 30_000L)], p.Runs);
    }

    [Fact]
    public void Same_frame_calls_run_by_due_time_then_scheduling_order()
    {
        var (w, p) = Make();
        var q = w.Add<Probe>("other");
        // One shared list shows the order across both objects; the tag tells q's entries from p's.
        q.Events = p.Events;
        q.Tag = "q";
        p.Schedule(p.C, 0.008);
        p.Schedule(p.B, 0.005);
        q.Schedule(q.A, 0.005);
        p.Schedule(p.A, 0.005);
        p.Schedule(p.A, 0.009);
        w.Step();
        // Due at 5 ms are B, qA and A in scheduling order, then C at 8 and the second A at 9. The
        // filter drops lifecycle and update entries, which share the list.
        Assert.Equal(["B", "qA", "A", "C", "A"], p.Events.Where(e => e is not ("update" or "qupdate") && !e.EndsWith("start", StringComparison.Ordinal) && !e.EndsWith("enabled", StringComparison.Ordinal) && !e.EndsWith("created", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Matching takes both the object and the operation: one-shot and repeating runs of A on p all
    /// go, while B on p and A on q stay.
    /// </summary>
    [Fact]
    public void Cancel_removes_every_pending_run_of_that_op_on_that_object_only()
    {
        var (w, p) = Make();
        var q = w.Add<Probe>("other");
        var a1 = p.Schedule(p.A, 0.02);
        var a2 = p.Schedule(p.A, 0.05);
        var a3 = p.ScheduleRepeating(p.A, 0.01, 0.01);
        p.Schedule(p.B, 0.02);
        q.Schedule(q.A, 0.02);

        p.CancelScheduled(p.A);

        Assert.False(p.IsScheduled(p.A));
        Assert.True(p.IsScheduled(p.B));
        Assert.True(q.IsScheduled(q.A));
        Assert.All(new[] { a1, a2, a3 }, c => Assert.Equal(CallState.Cancelled, c.State));
        w.Step(10);
        Assert.Equal(0, p.Count("A"));
        Assert.Equal(1, p.Count("B"));
        Assert.Equal(1, q.Count("A"));
    }

    [Fact]
    public void Cancel_by_name_matches_the_method_name()
    {
        var (w, p) = Make();
        p.Schedule(p.A, 0.02);
        p.CancelScheduled(nameof(Probe.A));
        w.Step(5);
        Assert.Empty(p.Runs);
    }

    /// <summary>
    /// A runs at 10,000, in frame 1. A delay of 0.025 makes B due at 35,000, so it runs in frame 4
    /// at 40,000. With delay 0, B is due at once but still waits for frame 2, so a call that
    /// reschedules itself with no delay cannot keep a pass going forever.
    /// </summary>
    [Theory]
    [InlineData(0.0, 2)]    // delay 0 from inside a pass: next frame's pass
    [InlineData(0.005, 2)]  // due between frames: next frame
    [InlineData(0.01, 2)]   // due exactly at the next frame
    [InlineData(0.025, 4)]
    public void Call_scheduled_from_inside_a_call_runs_no_earlier_than_its_delay(double delay, int frame)
    {
        var (w, p) = Make();
        p.WhenA = x => x.Schedule(x.B, delay);
        p.Schedule(p.A, 0.01);
        w.Step(1);
        Assert.Equal(0, p.Count("B"));
        w.Step(5);
        var b = Assert.Single(p.Runs, r => r.Op == "B");
        Assert.Equal(frame * Frame, b.At);
        Assert.True(b.At >= 10_000 + Clock.ToMicros(delay));
    }

    /// <summary>
    /// Updates come before the frame's pass over scheduled calls, so a call with no delay made in
    /// an update is still picked up by that pass.
    /// </summary>
    [Fact]
    public void Delay_zero_from_update_runs_in_the_same_frame()
    {
        var (w, p) = Make();
        p.WhenUpdate = x => { if (x.Updates == 1) x.Schedule(x.A, 0); };
        w.Step();
        Assert.Equal([("A", Frame)], p.Runs);
    }

    /// <summary>
    /// With no interval there is no elapsed count to catch up on, so the call must run once per
    /// pass instead of looping within it.
    /// </summary>
    [Fact]
    public void Repeating_call_with_zero_interval_runs_once_per_frame()
    {
        var (w, p) = Make();
        p.ScheduleRepeating(p.A, 0, 0);
        w.Step(5);
        Assert.Equal(5, p.Count("A"));
    }

    /// <summary>
    /// The run in progress must not put the call back in the queue after its callback has cancelled
    /// it.
    /// </summary>
    [Fact]
    public void Repeating_call_cancelled_from_its_own_run_never_runs_again()
    {
        var (w, p) = Make();
        var call = p.ScheduleRepeating(p.A, 0.01, 0.01);
        p.WhenA = x => { if (x.Count("A") == 3) x.CancelScheduled(x.A); };
        w.Step(20);
        Assert.Equal(3, p.Count("A"));
        Assert.Equal(CallState.Cancelled, call.State);
        Assert.False(p.IsScheduled(p.A));
    }

    /// <summary>
    /// Both calls are due in the same frame. B must be checked again just before its turn, since A,
    /// due 2 ms earlier, cancels it during the pass.
    /// </summary>
    [Fact]
    public void Call_cancelled_by_an_earlier_call_of_the_same_frame_does_not_run()
    {
        var (w, p) = Make();
        p.WhenA = x => x.CancelScheduled(x.B);
        p.Schedule(p.A, 0.004);
        p.Schedule(p.B, 0.006);
        w.Step();
        Assert.Equal(0, p.Count("B"));
    }

    /// <summary>
    /// A destroys the victim at 4 ms, ahead of B at 6 and the repeats of C from 8 on, all inside
    /// the first frame. The single routine step is the one made by StartRoutine.
    /// </summary>
    [Fact]
    public void Object_destroyed_by_an_earlier_call_of_the_same_frame_runs_nothing_more()
    {
        var (w, p) = Make();
        var victim = w.Add<Probe>("victim");
        int steps = 0;
        IEnumerator<Wait> Body() { while (true) { steps++; yield return Wait.NextFrame; } }
        victim.StartRoutine(Body());
        p.WhenA = x => x.Scene.Destroy(victim.GameObject);
        p.Schedule(p.A, 0.004);
        victim.Schedule(victim.B, 0.006);
        victim.ScheduleRepeating(victim.C, 0.008, 0.001);
        w.Step(5);
        Assert.Empty(victim.Runs);
        Assert.Equal(1, steps);
    }

    /// <summary>
    /// A one-shot call counts as no longer scheduled once its run begins. The guard in the callback
    /// would otherwise stop it from rescheduling itself, and only the run at 10,000 would happen.
    /// </summary>
    [Fact]
    public void IsScheduled_inside_a_one_shot_run_is_false_so_it_can_reschedule_itself()
    {
        var (w, p) = Make();
        bool? seen = null;
        p.WhenA = x =>
        {
            seen = x.IsScheduled(x.A);
            if (x.Count("A") < 3 && !x.IsScheduled(x.A)) x.Schedule(x.A, 0.01);
        };
        p.Schedule(p.A, 0.01);
        w.Step(10);
        Assert.False(seen);
        Assert.Equal([10_000L, 20_000, 30_000], p.Runs.Select(r => r.At));
    }

    [Fact]
    public void IsScheduled_inside_a_repeating_run_is_true()
    {
        var (w, p) = Make();
        bool? seen = null;
        p.WhenA = x => seen = x.IsScheduled(x.A);
        p.ScheduleRepeating(p.A, 0.01, 0.01);
        w.Step();
        Assert.True(seen);
    }

    /// <summary>
    /// One frame brings scaled time to 10,000 and the hundred frozen frames add nothing, so the
    /// next running frame reaches the due time of 20,000.
    /// </summary>
    [Fact]
    public void Calls_wait_while_time_is_frozen()
    {
        var (w, p) = Make();
        p.Schedule(p.A, 0.02);
        w.Step();
        w.Clock.TimeScale = 0;
        w.Step(100);
        Assert.Empty(p.Runs);
        w.Clock.TimeScale = 1;
        w.Step();
        Assert.Equal([("A", 20_000L)], p.Runs);
    }

    /// <summary>
    /// The repeating call stays Waiting after it throws and runs again in the next frame. Its count
    /// is 2 because Probe records a run before invoking the callback.
    /// </summary>
    [Fact]
    public void A_throwing_call_is_logged_and_the_others_still_run()
    {
        var (w, p) = Make();
        p.WhenA = _ => throw new InvalidOperationException("boom");
        var call = p.ScheduleRepeating(p.A, 0.01, 0.01);
        p.Schedule(p.B, 0.01);
        w.Step(2);
        Assert.Equal(2, p.Count("A"));
        Assert.Equal(1, p.Count("B"));
        Assert.Contains(w.LogLines, l => l.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(CallState.Waiting, call.State);
    }

    /// <summary>
    /// Disabling stops updates but not scheduled calls: four frames give four runs. Updates stays
    /// at 0 because the probe is disabled before its first frame.
    /// </summary>
    [Fact]
    public void Calls_keep_running_while_the_behaviour_is_disabled_or_hidden()
    {
        var (w, p) = Make();
        p.ScheduleRepeating(p.A, 0.01, 0.01);
        p.Enabled = false;
        w.Step(2);
        p.GameObject.SetActive(false);
        w.Step(2);
        Assert.Equal(4, p.Count("A"));
        Assert.Equal(0, p.Updates);
    }

    /// <summary>
    /// Scheduling on a destroyed object does not throw; it returns a handle that is already
    /// Cancelled, so callers need no check of their own.
    /// </summary>
    [Fact]
    public void Destroyed_object_never_runs_its_calls_and_refuses_new_ones()
    {
        var (w, p) = Make();
        p.Schedule(p.A, 0.02);
        p.ScheduleRepeating(p.B, 0.01, 0.01);
        w.Scene.Destroy(p.GameObject);
        var late = p.Schedule(p.C, 0);
        w.Step(10);
        Assert.Empty(p.Runs);
        Assert.Equal(CallState.Cancelled, late.State);
        Assert.False(p.IsScheduled(p.C));
    }
}
