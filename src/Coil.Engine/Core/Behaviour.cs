namespace Coil.Engine;

/// <summary>
/// A component with a life cycle and its own scheduled calls and routines.
/// Scheduled calls are keyed by the operation's method name: cancelling an operation removes every
/// pending run of it on this object, and only on this object. Delays count scaled game time.
/// Pass a method group (<c>Schedule(StartNewLevel, 3)</c>), not a lambda: a lambda's method has a
/// compiler-made name that no later <see cref="CancelScheduled(Action)"/> of the method would match.
/// </summary>
public abstract class Behaviour : Component
{
    private readonly List<ScheduledCall> calls = new();
    private readonly List<Routine> ownRoutines = new();
    private bool enabled = true;

    internal bool Started { get; set; }

    /// <summary>Its <see cref="OnUpdate"/> is the empty one: the scene's update loop skips it.</summary>
    internal bool UpdatesNothing { get; private set; }

    /// <summary>Its place in its scene's update order (creation order).</summary>
    internal long CreationOrder { get; set; }

    /// <summary>Listed among the scene's behaviours that may update.</summary>
    internal bool InUpdates { get; set; }

    /// <summary>Whether it keeps its place in the update list; leaving it, it is no longer listed.</summary>
    internal bool StaysInUpdates()
    {
        InUpdates = IsActiveAndEnabled && !UpdatesNothing;
        return InUpdates;
    }

    public Clock Clock => Engine.Clock;
    public InputState Input => Engine.Input;

    /// <summary>Switching a behaviour off and on again calls <see cref="OnDisabled"/> and <see cref="OnEnabled"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!GameObject.ActiveInHierarchy) return;
            if (value) Scene.Wake(this);
            if (value) OnEnabled(); else OnDisabled();
        }
    }

    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy;

    protected internal override void OnAttached()
    {
        OnCreated();
        if (IsActiveAndEnabled) OnEnabled();
    }

    internal void HierarchyActiveChanged(bool active)
    {
        if (!enabled) return;
        if (active) OnEnabled(); else OnDisabled();
    }

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected internal virtual void OnStart() { }
    /// <summary>
    /// Every frame while active and enabled. A behaviour that does not override it is called once
    /// and then passed over: a scene holds many (pooled segments, pickups) that update nothing.
    /// </summary>
    protected internal virtual void OnUpdate() => UpdatesNothing = true;
    protected internal virtual void OnApplicationFocus(bool focused) { }

    // Scheduled calls

    public ScheduledCall Schedule(Action op, double delay)
    {
        ArgumentNullException.ThrowIfNull(op);
        return Track(Engine.Scheduler.Add(this, op.Method.Name, op, delay, 0, false));
    }

    /// <summary>First run after <paramref name="delay"/>, then every <paramref name="interval"/>.</summary>
    public ScheduledCall ScheduleRepeating(Action op, double delay, double interval)
    {
        ArgumentNullException.ThrowIfNull(op);
        return Track(Engine.Scheduler.Add(this, op.Method.Name, op, delay, interval, true));
    }

    public void CancelScheduled(Action op)
    {
        ArgumentNullException.ThrowIfNull(op);
        CancelScheduled(op.Method.Name);
    }

    public void CancelScheduled(string operationName)
    {
        for (int i = calls.Count - 1; i >= 0; i--)
        {
            var c = calls[i];
            if (c.Name != operationName) continue;
            c.State = CallState.Cancelled;
            calls.RemoveAt(i);
        }
    }

    public bool IsScheduled(Action op)
    {
        ArgumentNullException.ThrowIfNull(op);
        return IsScheduled(op.Method.Name);
    }

    /// <summary>
    /// True while a run of the operation is pending. Inside the last run of a one-shot call this is
    /// false, so the call can schedule itself again; inside a repeating run it stays true.
    /// </summary>
    public bool IsScheduled(string operationName)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Name != operationName) continue;
            if (c.State == CallState.Waiting || (c.State == CallState.Running && c.Repeating)) return true;
        }
        return false;
    }

    /// <summary>Cancels every pending call of this behaviour.</summary>
    public void CancelAllScheduled()
    {
        for (int i = 0; i < calls.Count; i++) calls[i].State = CallState.Cancelled;
        calls.Clear();
    }

    private ScheduledCall Track(ScheduledCall call)
    {
        if (call.State == CallState.Cancelled) return call;
        calls.Add(call);
        return call;
    }

    internal void ForgetCall(ScheduledCall call) => calls.Remove(call);

    // Routines

    /// <summary>Starts a routine; its first step runs at once. A destroyed object gets a cancelled handle.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        ownRoutines.RemoveAll(static r => !r.IsRunning);
        var r = new Routine(this, steps);
        if (GameObject.IsDestroyed) { r.State = CallState.Cancelled; return r; }
        ownRoutines.Add(r);
        Engine.Scheduler.Add(r);
        Engine.Scheduler.Step(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        if (routine.State is CallState.Waiting or CallState.Running) routine.State = CallState.Cancelled;
        ownRoutines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        for (int i = 0; i < ownRoutines.Count; i++)
            if (ownRoutines[i].IsRunning) ownRoutines[i].State = CallState.Cancelled;
        ownRoutines.Clear();
    }

    internal void CancelEverything()
    {
        CancelAllScheduled();
        StopAllRoutines();
    }
}
