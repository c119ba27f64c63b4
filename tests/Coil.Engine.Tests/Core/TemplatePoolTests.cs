/*
 * Tests a pool that reuses objects built from templates. Take hands out a free object of the
 * template or builds one; Release switches it off and keeps it, at once or after a delay in scaled
 * time. The tests follow single objects through these calls by identity and check that reuse
 * resets them and that an outdated delayed release does nothing.
 */
using System.Numerics;

namespace Coil.Engine.Tests;

public class TemplatePoolTests
{
    private static readonly Quaternion Tilted = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);

    /// <summary>
    /// Rotation and scale differ from the defaults, so a reset to identity and one instead of the
    /// template's own values would show.
    /// </summary>
    private static Template Tilt(string name = "tilt") => new(name, root =>
    {
        root.Transform.LocalRotation = Tilted;
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        root.AddChild("part");
    });

    [Fact]
    public void A_released_object_comes_back_at_its_templates_rest_and_is_not_built_again()
    {
        var w = new TestWorld();
        var pool = w.Add<TemplatePool>("pool");
        var template = Tilt();
        var first = pool.Take(template, new Vector3(1, 0, 1));
        // Spoils scale and rotation the way a shrinking effect might, so the next Take has
        // something to restore.
        first.Transform.LocalScale = Vector3.Zero;
        first.Transform.LocalRotation = Quaternion.Identity;
        pool.Release(first);
        Assert.False(first.ActiveSelf);
        // A second release must not add the object again, or two later takes would share it.
        pool.Release(first);
        Assert.Equal(1, pool.FreeCount(template));

        var again = pool.Take(template, new Vector3(3, 0, 4));
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(3, 0, 4), again.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), again.Transform.LocalScale);
        Assert.Equal(Tilted, again.Transform.LocalRotation);
        // The only object is in use, so the pool has to build another.
        Assert.NotSame(again, pool.Take(template, Vector3.Zero));
        // Another template never gets this one's objects.
        pool.Release(again);
        Assert.NotSame(again, pool.Take(Tilt("other"), Vector3.Zero));
    }

    [Fact]
    public void A_delayed_release_counts_scaled_time_and_a_release_in_between_wins()
    {
        var w = new TestWorld();
        var pool = w.Add<TemplatePool>("pool");
        var template = Tilt();
        var obj = pool.Take(template, Vector3.Zero);
        pool.Release(obj, 0.2);
        w.Clock.TimeScale = 0;
        w.Host.RunSeconds(0.5);
        Assert.True(obj.ActiveSelf);
        w.Clock.TimeScale = 1;
        // Only scaled time counts: the frozen half second adds nothing, and 0.25 s then passes the
        // 0.2 s delay.
        w.Host.RunSeconds(0.25);
        Assert.False(obj.ActiveSelf);

        // Taken again before an older delayed release falls due: that release no longer applies.
        Assert.Same(obj, pool.Take(template, Vector3.Zero));
        var other = pool.Take(template, Vector3.Zero);
        pool.Release(other, 0.1);
        // The immediate release overtakes the delayed one, and the object is taken again. When the
        // older release falls due after 0.1 s, it must not switch off an object now in new use.
        pool.Release(other);
        Assert.Same(other, pool.Take(template, Vector3.Zero));
        w.Host.RunSeconds(0.2);
        Assert.True(other.ActiveSelf);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void Kept_objects_are_handed_out_and_strangers_or_destroyed_ones_are_not()
    {
        var w = new TestWorld();
        var pool = w.Add<TemplatePool>("pool");
        var template = Tilt();
        var built = new[] { pool.Take(template, Vector3.Zero), pool.Take(template, Vector3.Zero), pool.Take(template, Vector3.Zero) };
        foreach (var obj in built) pool.Release(obj);
        Assert.Equal(3, pool.FreeCount(template));
        int roots = w.Scene.Roots.Count;
        var taken = new[] { pool.Take(template, Vector3.Zero), pool.Take(template, Vector3.Zero), pool.Take(template, Vector3.Zero) };
        // Released objects stay among the scene's roots, so an unchanged count proves the three
        // takes built nothing.
        Assert.Equal(roots, w.Scene.Roots.Count);
        Assert.Equal(3, taken.Distinct().Count());

        pool.Release(taken[0]);
        w.Scene.Destroy(taken[0]);
        w.Step();
        // The free object was destroyed and the other two are in use, so the pool must skip the
        // dead one and build anew.
        Assert.DoesNotContain(pool.Take(template, Vector3.Zero), taken);

        var stranger = w.Scene.Instantiate(template, Vector3.Zero);
        // This object did not come from Take, so the pool destroys it instead of keeping it, and
        // the free count stays 0.
        pool.Release(stranger);
        w.Step();
        Assert.True(stranger.IsDestroyed);
        Assert.Equal(0, pool.FreeCount(template));
    }
}
