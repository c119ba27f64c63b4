/*
 * Checks that uneven measured frame times become whole steps whose remainders carry over to later
 * frames, and that odd measurements stay between 0 and the longest frame given to the constructor.
 */
using Xunit;

namespace Coil.Desktop.Tests;

public class SteppedFrameTimeTests
{
    [Fact]
    public void Steps_are_whole_milliseconds_and_add_up_to_the_wall_clock()
    {
        var stepped = new SteppedFrameTime(100_000);
        var random = new Random(3);
        double wall = 0;
        long game = 0;
        for (int i = 0; i < 10_000; i++)
        {
            double measured = 16_667 + random.Next(-900, 900) + random.NextDouble();
            wall += measured;
            long step = stepped.Next(measured);
            Assert.Equal(0, step % SteppedFrameTime.StepMicros);
            game += step;
        }
        // Game time may trail the wall clock by about one step. Dropping each frame's remainder
        // would add up over 10,000 frames and fail here.
        Assert.InRange(wall - game, 0, SteppedFrameTime.StepMicros + 1);
    }

    [Theory]
    [InlineData(-5.0, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, 0)]
    [InlineData(5_000_000.0, 100_000)]
    [InlineData(999.0, 0)]
    public void Odd_measurements_stay_within_one_longest_frame(double measured, long expected) =>
        Assert.Equal(expected, new SteppedFrameTime(100_000).Next(measured));
}
