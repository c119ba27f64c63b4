namespace Coil.Engine;

/// <summary>
/// Runs scheduled calls and routine steps once per frame.
///
/// Rules:
/// - Time is kept in whole microseconds of scaled game time; while the time scale is 0 nothing is due.
/// - A call whose due time equals the frame's time runs in that frame; a call scheduled from an
///   update with a delay of 0 runs in the same frame's pass.
/// - Calls due in the same frame run in due-time order, then in the order they were scheduled;
///   a repeating call keeps its original place in that order.
/// - A repeating call is next due at its previous due time plus the interval, so it never drifts;
///   after a long frame it catches up by running once per elapsed interval.
/// - A call scheduled while the pass is running (from inside another call) runs no earlier than its
///   delay; with a delay of 0 it runs in the next frame's pass, never in the current one.
/// - Cancelling takes effect at once, also for the call that is running: a repeating call cancelled
///   from inside its own run does not run again, and a call cancelled by an earlier call of the same
///   pass does not run. Cancelling is by operation name and owner (see <see cref="Behaviour"/>).
/// - Calls and routines keep running while their behaviour is disabled or its object inactive;
///   destroying the object (or unloading its scene) ends them for good.
/// - A throwing call or routine step is logged; the rest of the pass goes on.
/// - Routines step after the scheduled calls, in the order they were started.
/// - Nothing is queued for, or run on, a destroyed object.
/// </summary>
public sealed class Scheduler
{
    private readonly Clock clock;
    private readonly PriorityQueue<ScheduledCall, (long Due, long Seq)> queue = new(256, DueComparer.Instance);
    private readonly List<ScheduledCall> deferred = new(64);
    private readonly List<Routine> routines = new(64);
    private long sequence;
    private long pass;
    private bool inPass;

    public Scheduler(Clock clock) => this.clock = clock;

    /// <summary>Entries in the queue, cancelled ones not yet dropped included.</summary>
    public int QueuedCount => queue.Count;
    public int RoutineCount => routines.Count;

    internal ScheduledCall Add(Behaviour owner, string name, Action op, double delay, double interval, bool repeating)
    {
        long due = clock.TimeMicros + Clock.ToMicros(delay);
        long intervalMicros = Clock.ToMicros(interval);
        var call = new ScheduledCall(owner, name, op, due, intervalMicros, repeating, ++sequence, inPass ? pass : -1);
        // A destroyed object (or one of an unloaded scene) never runs again.
        if (owner.GameObject.IsDestroyed) { call.State = CallState.Cancelled; return call; }
        queue.Enqueue(call, (call.DueMicros, call.Sequence));
        return call;
    }

    internal void Add(Routine routine) => routines.Add(routine);

    /// <summary>
    /// Drops cancelled entries that would otherwise wait in the queue until their due time; called
    /// when a scene is unloaded, so far-future calls of old scenes do not pile up.
    /// </summary>
    internal void DropCancelled()
    {
        if (inPass) return;
        var live = new List<ScheduledCall>(queue.Count);
        foreach (var (call, _) in queue.UnorderedItems)
            if (call.State != CallState.Cancelled) live.Add(call);
        if (live.Count == queue.Count) return;
        queue.Clear();
        foreach (var call in live) queue.Enqueue(call, (call.DueMicros, call.Sequence));
        routines.RemoveAll(static r => r.State is CallState.Done or CallState.Cancelled);
    }

    internal void RunDue()
    {
        pass++;
        inPass = true;
        try
        {
            long now = clock.TimeMicros;
            while (queue.TryPeek(out var call, out var pri) && pri.Due <= now)
            {
                queue.Dequeue();
                if (call.State == CallState.Cancelled) continue;
                if (call.CreatedInPass == pass) { deferred.Add(call); continue; }
                Run(call, now);
            }
            for (int i = 0; i < deferred.Count; i++)
            {
                var d = deferred[i];
                d.CreatedInPass = -1;
                queue.Enqueue(d, (d.DueMicros, d.Sequence));
            }
            deferred.Clear();
            StepRoutines();
        }
        finally
        {
            inPass = false;
        }
    }

    private void Run(ScheduledCall call, long now)
    {
        call.State = CallState.Running;
        call.RunCount++;
        try
        {
            call.Operation();
        }
        catch (Exception e)
        {
            call.Owner.Engine.Log.LogError($"Scheduled call {call.Name} threw: {e}");
        }
        if (call.State == CallState.Cancelled) return;
        if (!call.Repeating || call.Owner.GameObject.IsDestroyed)
        {
            call.State = CallState.Done;
            call.Owner.ForgetCall(call);
            return;
        }
        call.State = CallState.Waiting;
        call.DueMicros += call.IntervalMicros;
        // A zero interval would otherwise spin inside one pass.
        if (call.IntervalMicros == 0) call.CreatedInPass = pass;
        if (call.DueMicros <= now && call.IntervalMicros == 0) { deferred.Add(call); return; }
        queue.Enqueue(call, (call.DueMicros, call.Sequence));
    }

    private void StepRoutines()
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.State != CallState.Waiting) continue;
            if (!IsWaitOver(r)) continue;
            Step(r);
        }
        routines.RemoveAll(static r => r.State is CallState.Done or CallState.Cancelled);
    }

    private bool IsWaitOver(Routine r) => r.Current.Kind switch
    {
        WaitKind.NextFrame => clock.FrameCount > r.WaitStartFrame,
        WaitKind.ScaledSeconds => clock.TimeMicros >= r.WaitStartMicros + r.Current.Micros,
        _ => clock.UnscaledTimeMicros >= r.WaitStartMicros + r.Current.Micros,
    };

    /// <summary>Runs one step of a routine: up to its next wait.</summary>
    internal void Step(Routine r)
    {
        r.State = CallState.Running;
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            r.Owner.Engine.Log.LogError($"Routine threw: {e}");
            more = false;
        }
        if (r.State == CallState.Cancelled) return;
        if (!more) { r.State = CallState.Done; return; }
        r.Current = r.Steps.Current;
        r.WaitStartFrame = clock.FrameCount;
        r.WaitStartMicros = r.Current.Kind == WaitKind.RealSeconds ? clock.UnscaledTimeMicros : clock.TimeMicros;
        r.State = CallState.Waiting;
    }

    private sealed class DueComparer : IComparer<(long Due, long Seq)>
    {
        public static readonly DueComparer Instance = new();
        public int Compare((long Due, long Seq) x, (long Due, long Seq) y)
        {
            int c = x.Due.CompareTo(y.Due);
            return c != 0 ? c : x.Seq.CompareTo(y.Seq);
        }
    }
}
