/*
 * Drives a small UI world frame by frame and watches which control holds the focus or the hover.
 * One test applies each change from a table and expects the right focus one step later. The others
 * compare the TreeWalks and ComponentLookups counters before and after idle frames, to show that
 * the kept results were used. All of them take a first step before the part under test, because
 * that step settles the focus or hover and fills what is kept.
 */
using System.Numerics;

namespace Coil.Engine.Tests;

/// <summary>
/// What the focus can reach is kept between frames: frames with no change to it walk no canvas
/// and look up no component, and every kind of change that alters it is seen in the next frame.
/// </summary>
public class ReachCacheTests
{
    // Two buttons on a canvas under a holder, a dialog (dim layer and its OK button) hidden above them.
    private sealed class Screen
    {
        public readonly TestWorld World = new();
        public readonly GameObject Holder, Canvas, Dialog, Hud;
        public readonly Button First, Second, Ok;
        public readonly Picture Dim;

        /// <summary>
        /// The dialog is hidden last, so a new screen starts with only First and Second within
        /// reach.
        /// </summary>
        public Screen()
        {
            Holder = World.Scene.CreateObject("holder");
            Canvas = World.Add<Canvas>("canvas", Holder).GameObject;
            First = Button(Canvas, "First", new Vector2(540, 1200));
            Second = Button(Canvas, "Second", new Vector2(540, 900));
            Hud = Canvas.AddChild("hud");
            Hud.AddComponent<UiRect>();
            Hud.AddComponent<Label>().Text = "0";
            Dialog = Canvas.AddChild("dialog");
            Dialog.AddComponent<UiRect>().Stretch();
            Dim = Dialog.AddComponent(new Picture { BlocksPointer = true });
            Ok = Button(Dialog, "Ok", new Vector2(540, 600));
            Dialog.SetActive(false);
        }

        /// <summary>
        /// Buttons are 300 by 150, so First spans 1125 to 1275 in height and Second 825 to 975.
        /// They don't overlap, and a pointer at either centre can hit only that one.
        /// </summary>
        public static Button Button(GameObject parent, string name, Vector2 centre)
        {
            var obj = parent.AddChild(name);
            obj.AddComponent<UiRect>().Place(Vector2.Zero, centre, new Vector2(300, 150));
            return obj.AddComponent<Button>();
        }

        /// <summary>
        /// Null when nothing has the focus, which is what the table expects once the holder is
        /// hidden.
        /// </summary>
        public string? Focused => World.Engine.Ui.Focused?.GameObject.Name;
    }

    /// <summary>
    /// Maps a change to the name of the object that must hold the focus one step after it. Some
    /// entries call World.Step themselves: the first state is then already kept, and only the last
    /// assignment, such as BlocksPointer turning true, is left for the next frame to notice.
    /// </summary>
    private static readonly Dictionary<string, (Action<Screen> Make, string? Focused)> ChangeTable = new()
    {
        ["the first button hidden"] = (s => s.First.GameObject.SetActive(false), "Second"),
        ["the first button destroyed"] = (s => s.World.Engine.Destroy(s.First.GameObject), "Second"),
        ["the first button not interactable"] = (s => s.First.Interactable = false, "Second"),
        ["the first button not focusable"] = (s => s.First.Focusable = false, "Second"),
        ["the second button first in order"] = (s => s.Second.FocusOrder = -1, "Second"),
        ["a button added before them in order"] = (s => Screen.Button(s.Canvas, "New", new Vector2(540, 300)).FocusOrder = -1, "New"),
        ["a slider added before them in order"] = (s => AddSlider(s.Canvas), "Volume"),
        ["the first button moved under the hidden dialog"] = (s => s.First.GameObject.SetParent(s.Dialog), "Second"),
        ["the canvas's holder hidden"] = (s => s.Holder.SetActive(false), null),
        ["the dialog shown"] = (s => s.Dialog.SetActive(true), "Ok"),
        ["the dim layer made to block after it was shown"] = (s => { s.Dim.BlocksPointer = false; s.Dialog.SetActive(true); s.World.Step(); s.Dim.BlocksPointer = true; }, "Ok"),
        // Layout is not tracked: a blocker's cover is judged every frame.
        ["the dialog shown at no size, then grown to cover"] = (s => { s.Dialog.Transform.LocalScale = Vector3.Zero; s.Dialog.SetActive(true); s.World.Step(); s.Dialog.Transform.LocalScale = Vector3.One; }, "Ok"),
        ["a canvas drawn above with a full-screen blocker"] = (s => AddBlockingCanvas(s, sortOrder: 1), "Top"),
        ["that canvas moved below"] = (s => { var top = AddBlockingCanvas(s, sortOrder: 1); s.World.Step(); top.SortOrder = -1; }, "First"),
    };

    /// <summary>
    /// Only the keys go to the theory, and the test looks up the delegate by name. A new table
    /// entry thus becomes a test case without further wiring.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeTable.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_is_within_reach_is_seen_in_the_next_frame(string change)
    {
        var (make, focused) = ChangeTable[change];
        var s = new Screen();
        // This step puts the focus on First and builds the kept list, so the change below has to
        // invalidate something.
        s.World.Step();
        Assert.Equal("First", s.Focused);
        make(s);
        s.World.Step();
        Assert.True(focused == s.Focused, $"{change}: focus on {s.Focused ?? "nothing"}, expected {focused ?? "nothing"}");
    }

    [Fact]
    public void Frames_that_change_nothing_within_reach_walk_no_tree_and_look_up_no_component()
    {
        var s = new Screen();
        s.World.Step();
        var ui = s.World.Engine.Ui;
        // The baselines are taken after the first step, since building the list costs walks and
        // lookups of its own.
        long walks = ui.TreeWalks, lookups = s.World.Engine.ComponentLookups;
        var label = s.Hud.GetComponent<Label>()!;
        // The GetComponent call above counts as one lookup made by the test, so the baseline is
        // raised by one to leave only those made by the frames.
        lookups++;
        for (int frame = 0; frame < 120; frame++)
        {
            // What a HUD does in play: texts change, pictures without buttons come and go.
            label.Text = frame.ToString(System.Globalization.CultureInfo.InvariantCulture);
            s.Hud.SetActive(frame % 2 == 0);
            // Interactable is already true here: assigning the same value must not count as a
            // change.
            s.First.Interactable = true;
            s.World.Step();
        }
        Assert.Equal(walks, ui.TreeWalks);
        Assert.Equal(lookups, s.World.Engine.ComponentLookups);
        Assert.Equal("First", s.Focused);

        // A key on a frame with no change finds its way on the kept list.
        s.World.Engine.Input.QueueKeyDown(Key.Down);
        s.World.Step();
        Assert.Equal("Second", s.Focused);
        Assert.Equal(walks, ui.TreeWalks);
    }

    [Fact]
    public void A_still_pointer_is_not_hit_tested_again_until_it_moves_or_the_ui_changes()
    {
        var s = new Screen();
        var input = s.World.Engine.Input;
        input.QueuePointerMove(new Vector2(540, 1200));
        s.World.Step();
        Assert.True(s.First.IsHovered);
        // Taken once the hover is settled, so the 30 still frames below must add nothing to it.
        long lookups = s.World.Engine.ComponentLookups;
        s.World.Step(30);
        Assert.Equal(lookups, s.World.Engine.ComponentLookups);
        Assert.True(s.First.IsHovered);

        // The pointer stays where it was, so the hover can end only because the UI change caused a
        // new look at it.
        s.First.Interactable = false;
        s.World.Step();
        Assert.False(s.First.IsHovered);
        input.QueuePointerMove(new Vector2(540, 900));
        s.World.Step();
        Assert.True(s.Second.IsHovered);
    }

    private static void AddSlider(GameObject canvas)
    {
        var obj = canvas.AddChild("Volume");
        obj.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(540, 300), new Vector2(600, 60));
        // The order of -1 puts the slider ahead of the buttons, which keep their default order, so
        // it must take the focus from First.
        obj.AddComponent(new Slider { FocusOrder = -1 });
    }

    private static Canvas AddBlockingCanvas(Screen s, int sortOrder)
    {
        // This canvas is not placed under the screen's holder. With sort order 1 its dim layer
        // covers both buttons and leaves only Top within reach; at -1 they are reachable again,
        // and First wins because Top comes last in order.
        var canvas = s.World.Add<Canvas>("top");
        canvas.SortOrder = sortOrder;
        var dim = canvas.GameObject.AddChild("dim");
        dim.AddComponent<UiRect>().Stretch();
        dim.AddComponent<Picture>().BlocksPointer = true;
        // Last in order: first in focus only where nothing else is within reach.
        Screen.Button(canvas.GameObject, "Top", new Vector2(540, 960)).FocusOrder = 1;
        return canvas;
    }
}
