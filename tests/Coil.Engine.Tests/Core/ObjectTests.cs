/*
 * Covers the object tree and the transforms hanging on it. The first class checks how active and
 * enabled flags combine into behaviour events, how children are found by name, path or depth, and
 * how templates and SetParent place objects. The second checks Euler and quaternion conversion,
 * turning about own axes, and world positions through scaled and rotated parents. Flag changes
 * raise their events at once, while starts and updates need a Step of the test world.
 */
using System.Numerics;

namespace Coil.Engine.Tests;

public class ObjectTests
{
    [Fact]
    public void Inactive_parent_hides_children_and_stops_their_updates()
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateObject("parent");
        var child = w.Add<Probe>("child", parent);
        w.Step();
        parent.SetActive(false);
        // ActiveSelf is the object's own flag and stays true; ActiveInHierarchy also needs the
        // parent to be active.
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        Assert.False(child.IsActiveAndEnabled);
        w.Step(3);
        // The one update comes from the Step before hiding; the three hidden frames add none.
        Assert.Equal(1, child.Updates);
        Assert.Equal("disabled", child.Events[^1]);
        parent.SetActive(true);
        // Read before the next Step, so the event is raised inside SetActive itself.
        Assert.Equal("enabled", child.Events[^1]);
        w.Step();
        Assert.Equal(2, child.Updates);
    }

    [Fact]
    public void Toggles_raise_enabled_and_disabled_only_on_real_changes()
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateObject("parent");
        var p = w.Add<Probe>("child", parent);
        p.Enabled = false;
        p.Enabled = true;
        w.Step();
        // Toggling before the first frame raises its events straight away, but "start" waits for
        // the frame and comes once, just before the first update.
        Assert.Equal(["created", "enabled", "disabled", "enabled", "start", "update"], p.Events);
        p.Events.Clear();

        p.Enabled = false;
        p.Enabled = false;
        Assert.Equal(["disabled"], p.Events);
        w.Step();
        Assert.Equal(1, p.Updates);

        parent.SetActive(false);       // already disabled: nothing to say
        p.Enabled = true;              // enabled but hidden: still nothing
        Assert.Equal(["disabled"], p.Events);
        p.GameObject.SetActive(false); // hidden twice over
        parent.SetActive(true);        // child still inactive itself
        Assert.Equal(["disabled"], p.Events);
        // Only now do the three conditions hold together: behaviour enabled, own object active,
        // parent active. That makes it a real change, so "enabled" is raised once.
        p.GameObject.SetActive(true);
        Assert.Equal(["disabled", "enabled"], p.Events);
        w.Step();
        Assert.Equal(2, p.Updates);
    }

    [Fact]
    public void Behaviour_on_an_inactive_object_gets_created_but_not_enabled()
    {
        var w = new TestWorld();
        var obj = w.Scene.CreateObject("off");
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        // "created" comes with AddComponent whatever the active state; "enabled" is held back
        // until the object becomes active.
        Assert.Equal(["created"], p.Events);
        obj.SetActive(true);
        Assert.Equal(["created", "enabled"], p.Events);
    }

    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b", "b")]
    [InlineData("a/b/c", "c")]
    [InlineData("b", null)]       // not a direct child
    [InlineData("a/x", null)]
    [InlineData("a/b/c/d", null)]
    public void Find_goes_through_direct_children_by_name_or_path(string path, string? expected)
    {
        var w = new TestWorld();
        var root = w.Scene.CreateObject("root");
        root.AddChild("a").AddChild("b").AddChild("c");
        // Each slash goes one level down, and a segment without a matching direct child makes the
        // whole result null, as the last one does in "a/b/c/d".
        Assert.Equal(expected, root.Find(path)?.Name);
    }

    [Fact]
    public void FindDeep_and_scene_find_search_every_descendant_but_skip_destroyed_ones()
    {
        var w = new TestWorld();
        var root = w.Scene.CreateObject("root");
        var first = root.AddChild("a").AddChild("target");
        var second = root.AddChild("b").AddChild("target");
        // Two objects share the name; the one under the child added first wins.
        Assert.Same(first, root.FindDeep("target"));
        Assert.Same(first, w.Scene.Find("target"));
        // No Step follows, so the removal at the end of the frame has not happened yet. Both
        // searches must skip an object as soon as it is marked for destruction.
        w.Scene.Destroy(first);
        Assert.Same(second, root.FindDeep("target"));
        Assert.Same(second, w.Scene.Find("target"));
        Assert.Null(root.FindDeep("missing"));
    }

    [Fact]
    public void Template_builds_a_fresh_tree_each_time_keeping_its_rotation_and_taking_the_position()
    {
        var w = new TestWorld();
        int builds = 0;
        // The delegate runs once per Instantiate, which is why the two trees share neither objects
        // nor components.
        var template = new Template("Fruit", root =>
        {
            builds++;
            root.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
            root.AddChild("leaf").AddComponent<Probe>();
        });
        var parent = w.Scene.CreateObject("items");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        // The position is local to the parent: (1, 2, 3) under a parent at (10, 0, 0) gives the
        // world position (11, 2, 3). Without a parent the object becomes a root, and local and
        // world position agree.
        var one = w.Scene.Instantiate(template, new Vector3(1, 2, 3), parent);
        var two = w.Scene.Instantiate(template, new Vector3(4, 5, 6));

        Assert.Equal(2, builds);
        Assert.Equal("Fruit", one.Name);
        Assert.NotSame(one.Find("leaf"), two.Find("leaf"));
        Assert.NotSame(one.Find("leaf")!.GetComponent<Probe>(), two.Find("leaf")!.GetComponent<Probe>());
        Assert.Equal(new Vector3(1, 2, 3), one.Transform.LocalPosition);
        Assert.Equal(new Vector3(11, 2, 3), one.Position);
        Assert.Equal(new Vector3(4, 5, 6), two.Position);
        Assert.Equal(45f, two.Transform.LocalEulerAngles.Y, 3);
        Assert.Same(parent, one.Parent);
        Assert.Contains(two, w.Scene.Roots);
    }

    [Fact]
    public void SetParent_moves_between_roots_and_children()
    {
        var w = new TestWorld();
        var a = w.Scene.CreateObject("a");
        var b = w.Scene.CreateObject("b");
        // An object is either a root or somebody's child, so gaining a parent takes it off the
        // root list and a null parent puts it back.
        b.SetParent(a);
        Assert.DoesNotContain(b, w.Scene.Roots);
        Assert.Same(b, a.Find("b"));
        b.SetParent(null);
        Assert.Contains(b, w.Scene.Roots);
        Assert.Empty(a.Children);
    }
}

public class TransformTests
{
    /// <summary>
    /// Compares by distance because sines, cosines and matrix products leave small float errors
    /// that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, -100)]
    [InlineData(89, 10, 0)]
    [InlineData(10, -135, 5)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, -60, 0)]
    public void Euler_angles_round_trip_through_the_quaternion(float x, float y, float z)
    {
        var e = new Vector3(x, y, z);
        var q = Transform.EulerToQuaternion(e);
        var back = Transform.QuaternionToEuler(q);
        var again = Transform.EulerToQuaternion(back);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{e} came back as {back}");
        // With pitch at 90 or -90, yaw and roll turn about the same line, and many angle triples
        // give one rotation. Near there only the rotation can be compared, not the angles.
        if (MathF.Abs(x) < 89) Near(e, back, 0.05f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Yaw 90 about y turns local forward (+z) to +x; pitch 90 about x then points it down.
        var yaw = Transform.EulerToQuaternion(new Vector3(0, 90, 0));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, yaw));
        // This case tells the orders apart. Pitch first sends +z to -y, and the yaw about y leaves
        // it there; yaw first would send +z to +x, which a pitch about x could not move.
        var pitchYaw = Transform.EulerToQuaternion(new Vector3(90, 90, 0));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, pitchYaw));
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        var w = new TestWorld();
        var t = w.Scene.CreateObject("o").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);   // own x axis now points along world -z
        t.Rotate(new Vector3(90, 0, 0));             // pitch about own x
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, t.LocalRotation));
        // Yaw then a pitch about the turned x axis is the Euler rotation (90, 90, 0).
        Assert.True(MathF.Abs(Quaternion.Dot(Transform.EulerToQuaternion(new Vector3(90, 90, 0)), t.LocalRotation)) > 0.99999f);
        // Three more quarter turns complete a full circle of pitch, so only the yaw is left and
        // forward points along +x again.
        for (int i = 0; i < 3; i++) t.Rotate(new Vector3(90, 0, 0));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, t.LocalRotation));
    }

    [Fact]
    public void World_matrix_and_position_follow_the_parents()
    {
        var w = new TestWorld();
        var parent = w.Scene.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.AddChild("c");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var grandchild = child.AddChild("g");
        grandchild.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale, then turn, then shift: (0, 0, 1) doubles to (0, 0, 2), the yaw of 90 makes it (2,
        // 0, 0), and the parent's offset gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        // In the parent's space the grandchild is at (1, 0, 1); doubled that is (2, 0, 2), turned
        // (2, 0, -2), shifted (12, 0, -2).
        Near(new Vector3(12, 0, -2), grandchild.Position);
        Near(grandchild.Position, Vector3.Transform(Vector3.Zero, grandchild.Transform.WorldMatrix));

        // Writing a world position must undo the parents' shift, turn and scale to find the local
        // one, so reading it back tests both directions.
        grandchild.Position = new Vector3(0, 4, 0);
        Near(new Vector3(0, 4, 0), grandchild.Position);
    }
}
