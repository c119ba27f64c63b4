/*
 * Checks the measuring of frame times and memory at two levels. The plain tests feed
 * FrameTimeHistogram, ResidentMemory and the summary line known input and compare exact figures,
 * including empty and malformed input. The window tests run the real program with measuring
 * switched on through environment variables, or left off, and read its report from standard error
 * and a JSON file. Measuring must not itself allocate per frame, or it would distort the figures,
 * so several tests demand zero bytes.
 */
using Coil.TestSupport;
using System.Text;
using System.Text.Json;
using Coil.Game;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Theory]
    [InlineData(50, 5_005)]
    [InlineData(99, 9_905)]
    [InlineData(100, 10_000)]
    [InlineData(1, 105)]
    public void Percentiles_of_frame_times_are_nearest_rank_to_ten_microseconds(double percent, double expected)
    {
        // The samples are 100, 200 … 10,000 µs. Rank 50 is 5,000, which falls in the bin from
        // 5,000 to 5,010 and is reported as its middle, 5,005. Rank 100 would give 10,005 the same
        // way, but the result does not go above the largest sample, 10,000.
        var h = new FrameTimeHistogram();
        for (int i = 1; i <= 100; i++) h.Add(i * 100); // 0.1 ms … 10 ms
        Assert.Equal(expected, h.PercentileMicros(percent), 3);
        Assert.Equal(10_000, h.MaxMicros);
        // The mean comes from the samples themselves, (100 + 10,000) / 2; taken from bin middles
        // it would be 5,055.
        Assert.Equal(5_050, h.MeanMicros, 3);
    }

    [Fact]
    public void Long_and_odd_frames_are_kept_without_breaking_the_percentiles()
    {
        var h = new FrameTimeHistogram();
        // An empty histogram answers 0 instead of failing.
        Assert.Equal(0, h.PercentileMicros(99));
        h.Add(2_000_000); // two seconds: beyond the last bin
        h.Add(double.NaN);
        h.Add(-5);
        Assert.Equal(3, h.Count);
        Assert.Equal(2_000_000, h.MaxMicros);
        // NaN and -5 are counted in the lowest bin, whose middle is 5. Of three samples the median
        // is the second, so it lands there and not on the two-second frame.
        Assert.Equal(5, h.PercentileMicros(50));
        // Past the last bin the exact time is not kept per sample, so only a range is asked for;
        // the maximum above stays exact.
        Assert.True(h.PercentileMicros(100) is > 240_000 and <= 2_000_000);
    }

    [Fact]
    public void Recording_frame_times_allocates_nothing()
    {
        var h = new FrameTimeHistogram();
        int i = 0;
        // The factor 1.7 spreads the samples over many bins, up to about 3,400 µs in the first
        // 2,000 calls. The closure is created once, before the calls, so it does not count against
        // each one.
        Assert.Equal(0, AllocationProbe.SteadyBytes(() => h.Add(i++ * 1.7), perBatch: 2_000));
    }

    /// <summary>
    /// Text without a readable second number yields 0 instead of an exception, and the closing
    /// newline is optional.
    /// </summary>
    [Theory]
    [InlineData("61234 5678 910 11 0 2000 0\n", 5678)]
    [InlineData("1 0 0 0 0 0 0", 0)]
    [InlineData("", 0)]
    [InlineData("garbage", 0)]
    public void Resident_pages_are_the_second_field_of_statm(string text, long pages) =>
        Assert.Equal(pages, ResidentMemory.ParseStatmResidentPages(Encoding.ASCII.GetBytes(text)));

    [Theory]
    [InlineData("VmHWM", 239_256L * 1024)]
    [InlineData("VmRSS", 230_000L * 1024)]
    [InlineData("VmSwap", 0L)]
    public void Status_lines_are_read_in_bytes(string name, long bytes)
    {
        // The kB figures are multiplied by 1,024, so 239,256 kB becomes 244,998,144 bytes. VmPeak
        // stands before VmHWM so that a line must be found by its name, and VmSwap is absent to
        // show that a missing line gives 0.
        const string status = "Name:\tdotnet\nVmPeak:\t 3000000 kB\nVmHWM:\t  239256 kB\nVmRSS:\t  230000 kB\nThreads:\t30\n";
        Assert.Equal(bytes, ResidentMemory.StatusBytes(status, name));
    }

    [Fact]
    public void Sampling_resident_memory_allocates_nothing()
    {
        // Where the system has no statm file the test passes without checking anything.
        if (!File.Exists("/proc/self/statm")) return;
        using var memory = new ResidentMemory();
        // Shows that a real figure is read; a reader that only returned 0 would pass the
        // allocation check too.
        Assert.True(memory.CurrentBytes() > 1024 * 1024);
        Assert.Equal(0, AllocationProbe.SteadyBytes(() => memory.CurrentBytes(), perBatch: 100));
    }
}

[Collection(WindowGroup.Name)]
public sealed class FrameStatsWindowTests : IDisposable
{
    private readonly DesktopProcess app = new();

    public void Dispose() => app.Dispose();

    [WindowFact]
    public void A_measured_run_reports_start_up_frame_times_and_memory()
    {
        // The test does not create the "figures" folder; the program has to.
        string file = app.PathIn("figures/stats.json");
        var env = new Dictionary<string, string>
        {
            [FrameStats.EnabledVariable] = "1",
            [FrameStats.FileVariable] = file,
            // Tier-up and on-stack replacement compile on the main thread whenever a loaded machine
            // lets them, and can allocate there: compiled once, the host's own bytes are all that count.
            ["DOTNET_TieredCompilation"] = "0",
        };
        // Of the 90 frames the first 60 are warm-up, which leaves the 30 measured ones checked
        // below.
        var run = app.RunWith(env, "--scene", CoilScenes.HostCheck, "--frames", "90");
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("start-up to the first presented frame:", run.Error);
        Assert.Contains("work per frame over frames 61 to 90 (30)", run.Error);
        // Frame to frame between the tops of frames 61 … 90: the last frame has no successor.
        Assert.Contains("frame times over 29 frames: median ", run.Error);
        Assert.Matches(@"allocated \d+ bytes on the main thread over frames 61 to 90\.", run.Error);

        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var r = doc.RootElement;
        Assert.Equal(90, r.GetProperty("frames").GetInt64());
        Assert.Equal(30, r.GetProperty("measuredFrames").GetInt64());
        Assert.True(r.GetProperty("startupMs").GetDouble() is > 0 and < 60_000);
        double workMedian = r.GetProperty("workMedianMs").GetDouble(), wallMedian = r.GetProperty("wallMedianMs").GetDouble();
        Assert.True(workMedian > 0 && workMedian <= wallMedian, $"work {workMedian} ms, wall {wallMedian} ms");
        // The cap is kept: 60 frames a second means about 16.7 ms between frames whenever the work is shorter.
        if (r.GetProperty("targetFps").GetInt32() == 60 && r.GetProperty("workP99Ms").GetDouble() < 15)
            Assert.InRange(wallMedian, 15.5, 18.5);
        Assert.True(r.GetProperty("residentPeakMB").GetDouble() >= r.GetProperty("residentMaxDuringPlayMB").GetDouble());
        // The floor of 10 MB catches a failed reading, which would come out as 0.
        Assert.True(r.GetProperty("residentMaxDuringPlayMB").GetDouble() > 10);
        // Whatever the scene does, the window host itself (input, audio, drawing, measuring) allocates nothing per frame.
        long allocated = r.GetProperty("allocatedBytesAfterWarmUp").GetInt64(), inStep = r.GetProperty("allocatedInEngineStepBytes").GetInt64();
        Assert.True(inStep >= 0 && inStep <= allocated, $"{inStep} of {allocated} bytes in the step");
        // What is left after taking off the engine step is the host's share: 4,096 bytes with
        // 4,096 in the step passes, while 4,096 with 4,000 fails by 96.
        Assert.Equal(0, allocated - inStep);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
    }

    [WindowFact]
    public void Without_the_switch_nothing_is_measured()
    {
        var run = app.Run("--scene", CoilScenes.HostCheck, "--frames", "5");
        Assert.True(run.ExitCode == 0, run.Error);
        // The start-up line belongs to the report, so its absence stands for the report as a
        // whole.
        Assert.DoesNotContain("start-up to the first presented frame", run.Error);
    }
}

public sealed class FrameTimesLineTests
{
    [Fact]
    public void The_frame_to_frame_line_gives_nearest_rank_percentiles_to_the_bin_and_the_exact_maximum()
    {
        var times = new FrameTimeHistogram();
        // Samples arrive from 100 ms down to 1 ms, so a percentile that relied on arrival order
        // would come out wrong.
        for (int i = 1; i <= 100; i++) times.Add((101 - i) * 1000.0);
        // Ranks 50 and 99 are reported as bin middles, 50.005 and 99.005 ms. Neither is exact in
        // binary, so at two decimals one prints as 50.01 and the other as 99.00.
        Assert.Equal("frame times over 100 frames: median 50.01 ms, p99 99.00 ms, max 100.00 ms.", FrameStats.FrameTimesSummary.Of(times).Line());
        Assert.Equal("frame times over 0 frames: median 0.00 ms, p99 0.00 ms, max 0.00 ms.", FrameStats.FrameTimesSummary.Of(new FrameTimeHistogram()).Line());
    }
}
