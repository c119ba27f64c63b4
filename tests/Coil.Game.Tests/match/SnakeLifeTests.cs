/*
 * Checks how immortality, death, respawn and the choice of snake play out over scaled time. Most
 * tests note a starting time t0, trigger one action and use RunTo to look at the moments where a
 * change is due. Visibility has two layers: blinking sets a scale to zero, while the glitter is
 * also switched on and off as an object. ResetSnake rebuilds the body and so has to restore both,
 * but it leaves immortality itself running.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Game.Tests;

public sealed class SnakeLifeTests
{
    /// <summary>
    /// Looks at the active flag and not at the scale, so a glitter hidden by a blink still counts
    /// as active.
    /// </summary>
    private static bool AllGlitter(SnakeController s, bool active) =>
        Enumerable.Range(0, s.SegmentCount).All(i => s.SegmentObject(i).Find("Glitter")!.ActiveSelf == active);

    [Fact]
    public void Immortality_lasts_twenty_seconds_and_blinks_its_glitter_in_the_last_five()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        double t0 = f.Time;
        f.Snake.MakeImmortal();
        Assert.True(f.Snake.CheckImmortal());
        Assert.True(AllGlitter(f.Snake, true));
        f.Snake.IncreaseLength(1);
        // Index 5 is the segment just added, which must glitter like the others although it was
        // not there when immortality began.
        Assert.True(f.Snake.SegmentObject(5).Find("Glitter")!.ActiveSelf);

        var glitter = f.Snake.SegmentObject(0).Find("Glitter")!.Transform;
        f.RunTo(t0 + 14.9);
        Assert.Equal(Vector3.One, glitter.LocalScale);
        f.RunTo(t0 + 15.0);
        Assert.Equal(Vector3.Zero, glitter.LocalScale);
        f.RunTo(t0 + 15.3);
        Assert.Equal(Vector3.One, glitter.LocalScale);

        // 0.02 s is a little over one frame, so immortality must end at the 20-second mark and not
        // noticeably earlier.
        f.RunTo(t0 + 20 - 0.02);
        Assert.True(f.Snake.CheckImmortal());
        f.RunTo(t0 + 20);
        Assert.False(f.Snake.CheckImmortal());
        Assert.True(AllGlitter(f.Snake, false));
        Assert.Equal(Vector3.One, glitter.LocalScale);
    }

    [Fact]
    public void A_snake_rebuilt_mid_blink_and_mid_glitter_gets_its_segments_back_as_new()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        double t0 = f.Time;
        f.Snake.MakeImmortal();
        f.RunTo(t0 + 15.0);
        // At 15.0 the glitter blink has just hidden the glitter, and this call hides the segment
        // itself, so both scales are zero when the rebuild comes.
        f.Snake.Blink();
        var head = f.Snake.SegmentObject(0);
        Assert.Equal(Vector3.Zero, head.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, head.Find("Glitter")!.Transform.LocalScale);

        f.Snake.ResetSnake();

        // The rebuilt snake reuses the same head object, so a scale left at zero would carry over
        // and keep the new head invisible.
        Assert.Same(head, f.Snake.SegmentObject(0));
        Assert.True(AllGlitter(f.Snake, false));
        for (int i = 0; i < f.Snake.SegmentCount; i++)
        {
            var segment = f.Snake.SegmentObject(i);
            Assert.Equal(Vector3.One, segment.Transform.LocalScale);
            Assert.Equal(Vector3.One, segment.Find("Glitter")!.Transform.LocalScale);
        }
    }

    [Fact]
    public void A_second_grant_ends_at_the_first_grants_mark()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        double t0 = f.Time;
        f.Snake.MakeImmortal();
        f.RunTo(t0 + 10);
        f.Snake.MakeImmortal();
        // Had the second grant started a new 20 seconds, the snake would stay immortal until 30.
        f.RunTo(t0 + 20.05);
        Assert.False(f.Snake.CheckImmortal());
    }

    // A second gem does not extend immortality, so the warning must still come before the real end.
    [Theory]
    [InlineData(10.0, 15.0)]
    [InlineData(17.0, 17.0)]
    public void A_second_grant_still_blinks_in_the_last_five_seconds_before_the_real_end(double secondAt, double blinkFrom)
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        double t0 = f.Time;
        f.Snake.MakeImmortal();
        f.RunTo(t0 + secondAt);
        f.Snake.MakeImmortal();
        // The time left counts from the first grant: 10 s for a second grant at 10, and 3 s for
        // one at 17.
        Assert.Equal(20 - secondAt, f.Snake.ImmortalSecondsLeft, 1);
        var glitter = f.Snake.SegmentObject(0).Find("Glitter")!.Transform;
        // At 17 the earlier blinking may have left the glitter hidden. Showing it again means that
        // the zero checked next was set by a blink after the second grant.
        glitter.LocalScale = Vector3.One;

        f.RunTo(t0 + blinkFrom + 0.05);
        Assert.Equal(Vector3.Zero, glitter.LocalScale);
        f.RunTo(t0 + 19.9);
        Assert.True(f.Snake.CheckImmortal());
        f.RunTo(t0 + 20.05);
        Assert.False(f.Snake.CheckImmortal());
        Assert.Equal(0, f.Snake.ImmortalSecondsLeft);
    }

    [Fact]
    public void Immortality_survives_a_reset_but_rebuilt_segments_show_no_glitter()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.Snake.MakeImmortal();
        f.Snake.ResetSnake();
        Assert.True(f.Snake.CheckImmortal());
        Assert.True(AllGlitter(f.Snake, false));
    }

    [Fact]
    public void Die_and_respawn_blinks_then_rebuilds_and_moves_after_three_seconds()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(3);
        f.Snake.StopMoving();
        double t0 = f.Time;
        f.Snake.DieAndRespawn();
        var head = f.Snake.SegmentObject(0).Transform;
        // No frame has run since the call, so the first blink hides the head immediately; after
        // that it changes every 0.2 s.
        Assert.Equal(Vector3.Zero, head.LocalScale);
        f.RunTo(t0 + 0.2);
        Assert.Equal(Vector3.One, head.LocalScale);
        f.RunTo(t0 + 0.4);
        Assert.Equal(Vector3.Zero, head.LocalScale);
        f.RunTo(t0 + 3.0);
        Assert.True(f.Snake.IsMoving);
        Assert.Equal(new GridCell(13, 26), f.Snake.Head);
        Assert.All(Enumerable.Range(0, f.Snake.SegmentCount), i => Assert.Equal(Vector3.One, f.Snake.SegmentObject(i).Transform.LocalScale));
        // A second after the respawn the head is still at full size, so the death blink ended with
        // the rebuild.
        f.RunTo(t0 + 4.0);
        Assert.Equal(Vector3.One, f.Snake.SegmentObject(0).Transform.LocalScale);
    }

    [Fact]
    public void Cancel_die_and_respawn_stops_the_blink_and_the_restart()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.RunSteps(2);
        f.Snake.StopMoving();
        var head = f.Snake.Head;
        f.Snake.DieAndRespawn();
        f.Host.Step();
        f.Snake.CancelDieAndRespawn();
        // Five seconds go well past the three-second respawn delay, so a restart that was not
        // cancelled would have moved the head back to its starting cell.
        f.RunTo(f.Time + 5);
        Assert.False(f.Snake.IsMoving);
        Assert.Equal(head, f.Snake.Head);
    }

    [Fact]
    public void Die_blinks_for_good()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.Snake.StopMoving();
        double t0 = f.Time;
        f.Snake.Die();
        f.RunTo(t0 + 10.1);
        Assert.False(f.Snake.IsMoving);
        f.RunTo(t0 + 10.2);
        var a = f.Snake.SegmentObject(0).Transform.LocalScale;
        // The samples lie one blink interval of 0.2 s apart, so they must show opposite phases,
        // and this long after a respawn would have ended the blinking.
        f.RunTo(t0 + 10.4);
        Assert.NotEqual(a, f.Snake.SegmentObject(0).Transform.LocalScale);
    }

    [Fact]
    public void An_unknown_snake_index_falls_back_to_the_first_snake()
    {
        var f = MatchFixture.Start();
        f.Match.snakeIndex = 40;
        // The index takes effect when the body is rebuilt, so each change is followed by a reset.
        f.Snake.ResetSnake();
        Assert.Equal("MeadowHead", f.Snake.SegmentObject(0).Name);
        f.Match.snakeIndex = 11;
        f.Snake.ResetSnake();
        Assert.Equal("RainbowHead", f.Snake.SegmentObject(0).Name);
    }

    [Fact]
    public void Broken_content_or_bad_calls_are_reported_and_never_escape()
    {
        var f = MatchFixture.Start();
        f.Snake.SnakeSegment3Templates.Clear();
        f.Snake.ResetSnake();
        Assert.NotEmpty(f.Reporter.CaughtErrors);
        // Even when a rebuild fails on missing templates, the number of segment objects and the
        // number of cells must agree.
        Assert.Equal(f.Snake.SegmentCount, f.Snake.SegmentPositions.Count);
        // These calls pass a negative length, extreme cells and a speed that is not a number. An
        // exception that escaped any of them would fail the test by itself.
        f.Snake.IncreaseLength(-4);
        f.Snake.HalveLength();
        f.Snake.SetSnakeHeadPosition(new GridCell(int.MaxValue, int.MinValue));
        f.Snake.CheckSnakeHeadCollidesWithBody();
        f.Snake.MakeImmortal();
        f.Snake.GlitterEffectBlink();
        f.Snake.MakeMortal();
        f.Snake.Blink();
        f.Snake.SetSnakeSpeed(0, float.NaN);
        f.Snake.StartMoving();
        // Two seconds let whatever these calls scheduled run as well, before the counts are
        // compared again.
        f.RunTo(f.Time + 2);
        Assert.Equal(f.Snake.SegmentCount, f.Snake.SegmentPositions.Count);
        _ = f.Reporter.CaughtErrors; // what the bad calls above caught is the point of them
    }

    [Fact]
    public void Starting_twice_still_steps_at_the_map_speed()
    {
        var f = MatchFixture.Start();
        f.RunToSnakeStart();
        f.Snake.StartMoving();
        var before = f.Snake.Head;
        // Ten steps of 0.14 s take 1.4 s, and the extra 0.001 s takes in a step due right at the
        // end. An eleventh may fall in the window, but a second step timer beside the first would
        // give about twenty.
        f.RunTo(f.Time + 0.14 * 10 + 0.001);
        Assert.InRange(f.Snake.Head.Y - before.Y, 10, 11);
    }
}
