/*
 * Tests the life of a scene and of the behaviours in it: building, starting, updating, delayed
 * destruction and replacement by another scene. Loading and destroying are requests that a Step
 * carries out at the end of its frame, so most tests make the request, look at the state before
 * and after the Step, and compare probe events. Once a scene is unloaded, its queued work is
 * cancelled and new work for its objects is refused.
 */
namespace Coil.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Runs step once each time the routine is resumed and does not end by itself, so a counter in
    /// step shows whether the engine still drives it.
    /// </summary>
    private static IEnumerator<Wait> Forever(Action step)
    {
        while (true) { step(); yield return Wait.NextFrame; }
    }

    [Fact]
    public void LoadScene_switches_at_the_end_of_the_frame_and_unknown_names_throw()
    {
        var w = new TestWorld();
        var built = new List<string>();
        w.Engine.Scenes.Register("Other", s => { built.Add(s.Name); s.CreateObject("thing"); });
        var old = w.Scene;
        var p = w.Add<Probe>();
        // The request is made in the middle of an update, and the handler still finishes in the
        // old scene: "after-request" is recorded before the switch.
        p.WhenUpdate = x => { if (x.Updates == 1) { x.Engine.Scenes.LoadScene("Other"); x.Events.Add("after-request"); } };
        w.Step();
        Assert.Equal(["created", "enabled", "start", "update", "after-request"], p.Events);
        Assert.Equal("Other", w.Scene.Name);
        Assert.Equal(["Other"], built);
        Assert.True(old.IsUnloaded);
        Assert.True(p.GameObject.IsDestroyed);
        Assert.NotNull(w.Scene.Find("thing"));
        // An unknown name fails in the call itself, not at the end of the frame, and leaves the
        // current scene in place.
        Assert.Throws<ArgumentException>(() => w.Engine.Scenes.LoadScene("Nowhere"));
        Assert.Equal("Other", w.Scene.Name);
    }

    [Fact]
    public void Old_scene_never_runs_its_calls_routines_or_delayed_destroys_again()
    {
        var w = new TestWorld();
        w.Engine.Scenes.Register("Other", _ => { });
        var p = w.Add<Probe>();
        var victim = w.Scene.CreateObject("victim");
        int routineSteps = 0;
        p.Schedule(p.A, 0.5);
        p.ScheduleRepeating(p.B, 0.1, 0.1);
        var routine = p.StartRoutine(Forever(() => routineSteps++));
        w.Scene.Destroy(victim, 0.2);
        w.Step(2);
        // These calls are due far in the future. They show that unloading takes cancelled calls
        // out of the queue instead of leaving them until their due time.
        for (int i = 0; i < 100; i++) p.Schedule(p.C, 1e6 + i);
        w.Engine.Scenes.LoadScene("Other");
        w.Step();
        Assert.Equal(0, w.Engine.Scheduler.QueuedCount);   // nothing of the old scene lingers
        // Taken after the switching frame, in which the old scene may still have updated; from
        // here on the counts must stand still.
        int steps = routineSteps, updates = p.Updates;
        w.Host.RunSeconds(2);
        Assert.Empty(p.Runs);
        Assert.Equal(steps, routineSteps);
        Assert.Equal(updates, p.Updates);
        Assert.Equal(CallState.Cancelled, routine.State);
        // Work handed to an old object afterwards is refused too.
        Assert.Equal(CallState.Cancelled, p.Schedule(p.C, 0).State);
        Assert.Equal(CallState.Cancelled, p.StartRoutine(Forever(() => routineSteps++)).State);
        // An unloaded scene still returns an object, but one that is already destroyed, so callers
        // need no null check and its calls come back cancelled.
        var orphan = p.Scene.CreateObject("late").AddComponent<Probe>();
        Assert.True(orphan.GameObject.IsDestroyed);
        Assert.Equal(CallState.Cancelled, orphan.ScheduleRepeating(orphan.A, 0, 0).State);
        w.Step();
        Assert.Empty(orphan.Runs);
        Assert.Equal(steps, routineSteps);
        Assert.Equal(0, w.Engine.Scheduler.RoutineCount);
    }

    [Fact]
    public void Life_cycle_runs_created_enabled_start_update_in_order()
    {
        var events = new List<string>();
        var w = new TestWorld(build: s =>
        {
            s.CreateObject("a").AddComponent(new Probe { Events = events, Tag = "a." });
            s.CreateObject("b").AddComponent(new Probe { Events = events, Tag = "b." });
        });
        // No Step has run yet, so the world starts its first scene while it is constructed. Starts
        // wait until the whole scene is built: b exists before a.start.
        Assert.Equal(["a.created", "a.enabled", "b.created", "b.enabled", "a.start", "b.start"], events);
        w.Step();
        Assert.Equal(["a.update", "b.update"], events.Skip(6));
    }

    [Theory]
    [InlineData("update")]
    [InlineData("call")]
    [InlineData("posted")]
    public void Behaviour_created_mid_scene_starts_before_its_first_update(string from)
    {
        var w = new TestWorld();
        var host = w.Add<Probe>("host");
        Probe? made = null;
        void Make() { made = w.Add<Probe>("made"); }
        switch (from)
        {
            // Update 2 rather than 1, so that the new probe appears in a scene that is already
            // running.
            case "update": host.WhenUpdate = x => { if (x.Updates == 2) Make(); }; break;
            case "call": host.WhenA = _ => Make(); host.Schedule(host.A, 0.02); break;
            default: w.Engine.MainThread.Post(Make); break;
        }
        w.Step(4);
        Assert.NotNull(made);
        Assert.Equal(["created", "enabled", "start", "update"], made!.Events.Take(4));
        Assert.DoesNotContain("update", made.Events.Take(3));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateObject("parent");
        var child = parent.AddChild("child").AddComponent<Probe>();
        var killer = w.Add<Probe>("killer");
        bool foundDuringFrame = false;
        killer.WhenUpdate = x =>
        {
            if (x.Updates != 1) return;
            x.Scene.Destroy(parent);
            // Looks again within the same update: the destroyed object must still be among the
            // roots until the frame ends.
            foundDuringFrame = x.Scene.Roots.Contains(parent);
        };
        w.Step();
        Assert.True(foundDuringFrame);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.DoesNotContain(parent, w.Scene.Roots);
        Assert.Null(w.Scene.Find("child"));
        Assert.DoesNotContain(child, w.Scene.Behaviours);
    }

    [Fact]
    public void Destroy_with_delay_waits_for_scaled_time()
    {
        var w = new TestWorld(10_000);
        var obj = w.Scene.CreateObject("fruit");
        // 0.05 s is five frames of 10,000 µs. Four run, fifty frozen ones add nothing, and the
        // next scaled frame reaches 50,000 and destroys the object.
        w.Scene.Destroy(obj, 0.05);
        w.Step(4);
        Assert.False(obj.IsDestroyed);
        w.Clock.TimeScale = 0;
        w.Step(50);
        Assert.False(obj.IsDestroyed);
        w.Clock.TimeScale = 1;
        w.Step();
        Assert.True(obj.IsDestroyed);
        Assert.DoesNotContain(obj, w.Scene.Roots);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_other_behaviours_still_update()
    {
        var w = new TestWorld();
        var bad = w.Add<Probe>();
        var good = w.Add<Probe>();
        bad.WhenUpdate = _ => throw new InvalidOperationException("update boom");
        w.Step(2);
        // The bad probe throws in both frames, and the good one, added after it, still gets both
        // updates.
        Assert.Equal(2, good.Updates);
        Assert.Contains(w.LogLines, l => l.Contains("update boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Scene_loaded_event_and_registry()
    {
        var w = new TestWorld();
        w.Engine.Scenes.Register("Other", _ => { });
        Scene? loaded = null;
        w.Engine.Scenes.SceneLoaded += s => loaded = s;
        Assert.True(w.Engine.Scenes.IsRegistered("Other"));
        // Scene names are matched with case.
        Assert.False(w.Engine.Scenes.IsRegistered("other"));
        w.Engine.Scenes.LoadScene("Other");
        // The name stays pending from the request until the Step that switches scenes, then goes
        // back to null.
        Assert.Equal("Other", w.Engine.Scenes.PendingScene);
        w.Step();
        Assert.Same(w.Scene, loaded);
        Assert.True(loaded!.IsStarted);
        Assert.Null(w.Engine.Scenes.PendingScene);
    }
}
