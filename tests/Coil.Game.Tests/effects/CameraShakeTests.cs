/*
 * Steps a started match to check that the camera shake is bounded, ends exactly where it began and
 * follows game time.
 */
using System.Numerics;
using Xunit;

namespace Coil.Game.Tests;

public sealed class CameraShakeTests
{
    [Fact]
    public void A_shake_stays_within_its_magnitude_and_comes_to_rest_exactly()
    {
        var f = MatchFixture.Start();
        var shake = f.Match.CameraShake;
        var cam = f.Match.MainCamera.Transform;
        var rest = cam.LocalPosition;
        shake.TriggerShake();
        bool moved = false;
        for (int i = 0; i < 30; i++)
        {
            f.Host.Step();
            // The small addition allows for float rounding at the 0.7 limit.
            Assert.True(Vector3.Distance(rest, cam.LocalPosition) <= 0.7f + 1e-4f);
            moved |= cam.LocalPosition != rest;
        }
        Assert.True(moved);
        shake.TriggerShake(); // restarts the full second
        // 0.9 s is inside the restarted second and 1.1 s is past it, so the two checks bracket its
        // end.
        f.RunTo(f.Time + 0.9);
        Assert.True(shake.IsShaking);
        f.RunTo(f.Time + 0.2);
        Assert.False(shake.IsShaking);
        Assert.Equal(rest, cam.LocalPosition);
    }

    [Fact]
    public void A_paused_shake_holds_still()
    {
        var f = MatchFixture.Start();
        var cam = f.Match.MainCamera.Transform;
        f.Match.CameraShake.TriggerShake();
        f.Host.Step(3);
        // Frames go on at scale zero but game time does not.
        f.Engine.Clock.TimeScale = 0;
        var held = cam.LocalPosition;
        f.Host.Step(10);
        Assert.Equal(held, cam.LocalPosition);
    }
}
