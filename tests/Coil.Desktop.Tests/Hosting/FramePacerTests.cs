using Xunit;

namespace Coil.Desktop.Tests;

public class FramePacerTests
{
    [Fact]
    public void Frames_wait_for_their_time_catch_up_when_late_and_let_a_long_stall_go()
    {
        long now = 5_000;
        var slept = new List<long>();
        var pacer = new FramePacer(16_667, () => now, us => { slept.Add(us); now += us; });

        // Quick frames: each waits for its slot, so frame N starts at N steps after the first.
        for (int i = 0; i < 3; i++) { pacer.WaitForFrame(); now += 2_000; }
        Assert.Equal(new long[] { 14_667, 14_667 }, slept);
        Assert.Equal(5_000 + 2 * 16_667 + 2_000, now);

        // A 60 ms frame: the next ones run at once until they are back on time.
        now += 60_000;
        slept.Clear();
        pacer.WaitForFrame();
        pacer.WaitForFrame();
        pacer.WaitForFrame();
        Assert.Empty(slept);
        pacer.WaitForFrame();
        Assert.Single(slept);

        // A stall of two seconds is not made up in a burst: the frame after it waits a whole step again.
        now += 2_000_000;
        slept.Clear();
        pacer.WaitForFrame();
        pacer.WaitForFrame();
        Assert.Equal(new long[] { 16_667 }, slept);
    }
}
