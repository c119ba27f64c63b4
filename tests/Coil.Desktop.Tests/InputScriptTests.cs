/*
 * Checks input scripts from text to touches: lines become events in frame order, a bad line is
 * refused with its number, and a played script reaches the engine as keys and touches.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void Parses_every_event_kind_and_skips_comments_and_blank_lines()
    {
        // The lines are out of order on purpose. Parsing sorts them by frame, and the two events
        // of frame 9 keep their written order, lost before gained.
        var events = InputScript.Parse(new[]
        {
            "# a comment", "", "5 key W", "3 drag 100 200 300 400 10", "7 click 540.5 384", "9 focus lost", "9 focus gained", "  4 key escape  ",
        });
        Assert.Equal(new long[] { 3, 4, 5, 7, 9, 9 }, events.Select(e => e.Frame));
        Assert.Equal(new ScriptEvent(3, ScriptEventKind.Drag, From: new Vector2(100, 200), To: new Vector2(300, 400), Frames: 10), events[0]);
        Assert.Equal(Key.Escape, events[1].Key);
        Assert.Equal(Key.Up, events[2].Key);
        Assert.Equal(new Vector2(540.5f, 384), events[3].From);
        Assert.False(events[4].Focused);
        Assert.True(events[5].Focused);
    }

    /// <summary>
    /// Among the refused lines are frame 0, a drag lasting 0 frames and a coordinate of nan.
    /// </summary>
    [Theory]
    [InlineData("x key up")]
    [InlineData("0 key up")]
    [InlineData("5 key jump")]
    [InlineData("5 key")]
    [InlineData("5 drag 1 2 3 4")]
    [InlineData("5 drag 1 2 3 4 0")]
    [InlineData("5 click 1 nan")]
    [InlineData("5 focus maybe")]
    [InlineData("5 teleport 1 2")]
    [InlineData("5")]
    public void A_bad_line_names_its_line_number(string bad)
    {
        // The comment on the second line counts too, so the bad line is number 3.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(new[] { "1 key up", "# two", bad }));
        Assert.Equal(3, e.Line);
        Assert.StartsWith("line 3:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scripted_drag_becomes_one_touch_from_began_to_ended()
    {
        var engine = new GameEngine();
        // The drag covers 300 units in 3 frames, so it begins at 100, moves to 200 and 300, and
        // ends at 400.
        var player = new InputScriptPlayer(InputScript.Parse(new[] { "2 drag 100 100 400 100 3", "2 key left" }));
        var translator = new PointerTranslator();
        var keys = new KeyInput();
        var seen = new List<(TouchPhase, float)>();
        bool leftSeen = false;
        for (long frame = 1; frame <= 7; frame++)
        {
            // Feeding comes before Step, which publishes the frame's input. A null from Feed means
            // no pointer reading, and the translator is left alone.
            if (player.Feed(frame, keys, engine.Input) is { } p) translator.Update(p.Position, p.Down, engine.Input);
            engine.Step(16_667);
            leftSeen |= engine.Input.GetKeyDown(Key.Left);
            for (int i = 0; i < engine.Input.TouchCount; i++) seen.Add((engine.Input.GetTouch(i).Phase, MathF.Round(engine.Input.GetTouch(i).Position.X)));
        }
        Assert.True(leftSeen);
        Assert.Equal(new[] { (TouchPhase.Began, 100f), (TouchPhase.Moved, 200f), (TouchPhase.Moved, 300f), (TouchPhase.Ended, 400f) }, seen);
    }
}
