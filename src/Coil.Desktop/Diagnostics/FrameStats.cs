using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// Measures the window when COIL_FRAME_STATS=1: start-up to the first presented frame, the work and
/// the wall time of each frame, resident memory and main-thread allocation after the warm-up.
/// While it measures it keeps the frame cap itself (Raylib's own wait is switched off), so a frame's
/// work (input, step, audio, draw, present) is timed apart from the wait that follows it.
/// COIL_FRAME_STATS_FILE=PATH also writes the figures there as JSON. The one instrument of frame
/// times in the program: the frame-to-frame summary line comes from the same wall times.
/// </summary>
internal sealed class FrameStats : IDisposable
{
    public const string EnabledVariable = "COIL_FRAME_STATS";
    public const string FileVariable = "COIL_FRAME_STATS_FILE";
    public const int WarmUpFrames = 60;
    private const int MemorySampleEvery = 30;

    private readonly FrameTimeHistogram work = new();
    private readonly FrameTimeHistogram wall = new();
    private readonly ResidentMemory memory = new();
    private readonly string? file;
    private long frames;
    private long frameStart;
    private int targetRate = int.MinValue;
    private long firstPresentedUtcTicks;
    private readonly bool waitsForScene;
    private long firstSceneFrame;
    private long allocatedAfterWarmUp;
    private long allocatedInStep;
    private readonly int[] collectionsAfterWarmUp = new int[3];
    private long residentMaxDuringPlay;
    private TimeSpan cpuAtWarmUp;
    private bool finished;

    private FrameStats(string? file, bool waitsForScene)
    {
        this.file = file;
        this.waitsForScene = waitsForScene;
    }

    /// <param name="waitsForScene">
    /// Start-up ends with the first frame that shows the run's scene (<see cref="SceneDrawn"/>),
    /// not with whatever frame comes first: a match entered through the platform loads a frame or two later.
    /// </param>
    public static FrameStats? FromEnvironment(bool waitsForScene = false) =>
        Environment.GetEnvironmentVariable(EnabledVariable) == "1"
            ? new FrameStats(Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } f ? f : null, waitsForScene)
            : null;

    /// <summary>The frame being drawn is the first to show the run's scene.</summary>
    public void SceneDrawn() => firstSceneFrame = frames;

    /// <summary>
    /// Called at the top of every frame with the frame rate the loop asked for: ends the previous
    /// frame (its work time, then the wait to the cap) and starts this one.
    /// </summary>
    public void FrameStarting(int rate)
    {
        if (rate != targetRate)
        {
            targetRate = rate;
            Raylib.SetTargetFPS(0);
        }
        long now = Stopwatch.GetTimestamp();
        if (frames > 0)
        {
            EndWork(now);
            if (targetRate > 0)
            {
                double left = 1.0 / targetRate - Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
                if (left > 0) Raylib.WaitTime(left);
                now = Stopwatch.GetTimestamp();
            }
            if (frames > WarmUpFrames) wall.Add(Stopwatch.GetElapsedTime(frameStart, now).TotalMicroseconds);
        }
        frames++;
        frameStart = now;
        if (frames == WarmUpFrames + 1) StartPlayFigures();
        if (frames > WarmUpFrames && frames % MemorySampleEvery == 0)
            residentMaxDuringPlay = Math.Max(residentMaxDuringPlay, memory.CurrentBytes());
    }

    /// <summary>Bytes the engine step of this frame allocated: the game's share of the main thread's allocation.</summary>
    public void StepAllocated(long bytes)
    {
        if (frames > WarmUpFrames) allocatedInStep += bytes;
    }

    private void EndWork(long now)
    {
        if (firstPresentedUtcTicks == 0 && frames == (waitsForScene ? firstSceneFrame : 1)) firstPresentedUtcTicks = DateTime.UtcNow.Ticks;
        if (frames > WarmUpFrames) work.Add(Stopwatch.GetElapsedTime(frameStart, now).TotalMicroseconds);
    }

    private void StartPlayFigures()
    {
        cpuAtWarmUp = ProcessorTime();
        for (int g = 0; g < 3; g++) collectionsAfterWarmUp[g] = GC.CollectionCount(g);
        // Read last: reading the processor time allocates, and the measurement should not count itself.
        allocatedAfterWarmUp = GC.GetAllocatedBytesForCurrentThread();
    }

    // All threads of the process, the software rasteriser's among them: less sensitive than wall time to a busy machine.
    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>Ends the last frame and reports (once).</summary>
    public void Finish(Action<string> log)
    {
        if (finished || frames == 0) return;
        finished = true;
        // The last frame has no wait after it: its wall time is its work. Until it is added, the
        // wall times are exactly the frame-to-frame times of frames 61 on.
        long end = Stopwatch.GetTimestamp();
        var frameToFrame = FrameTimesSummary.Of(wall);
        EndWork(end);
        if (frames > WarmUpFrames) wall.Add(Stopwatch.GetElapsedTime(frameStart, end).TotalMicroseconds);
        long allocated = frames > WarmUpFrames ? GC.GetAllocatedBytesForCurrentThread() - allocatedAfterWarmUp : 0;
        var collections = new int[3];
        for (int g = 0; g < 3; g++) collections[g] = frames > WarmUpFrames ? GC.CollectionCount(g) - collectionsAfterWarmUp[g] : 0;
        string status = ResidentMemory.ReadStatus();
        var report = new Report
        {
            StartupMs = Math.Round(StartupMilliseconds(), 1),
            Frames = frames,
            MeasuredFrames = work.Count,
            TargetFps = Math.Max(0, targetRate),
            WorkMedianMs = Ms(work.PercentileMicros(50)),
            WorkP99Ms = Ms(work.PercentileMicros(99)),
            WorkMaxMs = Ms(work.MaxMicros),
            WorkMeanMs = Ms(work.MeanMicros),
            WallMedianMs = Ms(wall.PercentileMicros(50)),
            WallP99Ms = Ms(wall.PercentileMicros(99)),
            WallMaxMs = Ms(wall.MaxMicros),
            WallMeanMs = Ms(wall.MeanMicros),
            CpuPerFrameMs = work.Count > 0 ? Math.Round((ProcessorTime() - cpuAtWarmUp).TotalMilliseconds / work.Count, 2) : 0,
            ResidentPeakMB = Mb(ResidentMemory.StatusBytes(status, "VmHWM")),
            ResidentNowMB = Mb(ResidentMemory.StatusBytes(status, "VmRSS")),
            ResidentMaxDuringPlayMB = Mb(residentMaxDuringPlay),
            ManagedHeapMB = Mb(GC.GetTotalMemory(false)),
            AllocatedBytesAfterWarmUp = allocated,
            AllocatedInEngineStepBytes = allocatedInStep,
            Gen0Collections = collections[0],
            Gen1Collections = collections[1],
            Gen2Collections = collections[2],
        };
        foreach (var line in report.Lines()) log(line);
        if (frames > WarmUpFrames)
        {
            log(string.Create(CultureInfo.InvariantCulture, $"allocated {allocated} bytes on the main thread over frames {WarmUpFrames + 1} to {frames}."));
            log(frameToFrame.Line());
        }
        if (file != null) Write(file, report, log);
        memory.Dispose();
    }

    private double StartupMilliseconds()
    {
        if (firstPresentedUtcTicks == 0) return 0;
        try
        {
            using var self = Process.GetCurrentProcess();
            return (new DateTime(firstPresentedUtcTicks, DateTimeKind.Utc) - self.StartTime.ToUniversalTime()).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    /// <summary>Frame-to-frame times as figures (taken without allocating) and as the report's line.</summary>
    internal readonly record struct FrameTimesSummary(long Count, double MedianMicros, double P99Micros, double MaxMicros)
    {
        public static FrameTimesSummary Of(FrameTimeHistogram times) =>
            new(times.Count, times.PercentileMicros(50), times.PercentileMicros(99), times.MaxMicros);

        public string Line() => string.Create(CultureInfo.InvariantCulture,
            $"frame times over {Count} frames: median {MedianMicros / 1000:F2} ms, p99 {P99Micros / 1000:F2} ms, max {MaxMicros / 1000:F2} ms.");
    }

    private static double Ms(double micros) => Math.Round(micros / 1000, 2);
    private static double Mb(long bytes) => Math.Round(bytes / (1024.0 * 1024.0), 1);

    private static void Write(string path, Report report, Action<string> log)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            AtomicFile.Write(full, JsonSerializer.SerializeToUtf8Bytes(report, ReportJson.Default.Report), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"cannot write the frame figures to {path}: {e.Message}");
        }
    }

    public void Dispose() => memory.Dispose();

    /// <summary>The figures of one run, as written to the file.</summary>
    internal sealed record Report
    {
        public double StartupMs { get; init; }
        public long Frames { get; init; }
        public long MeasuredFrames { get; init; }
        public int TargetFps { get; init; }
        public double WorkMedianMs { get; init; }
        public double WorkP99Ms { get; init; }
        public double WorkMaxMs { get; init; }
        public double WorkMeanMs { get; init; }
        public double WallMedianMs { get; init; }
        public double WallP99Ms { get; init; }
        public double WallMaxMs { get; init; }
        public double WallMeanMs { get; init; }
        public double CpuPerFrameMs { get; init; }
        public double ResidentPeakMB { get; init; }
        public double ResidentNowMB { get; init; }
        public double ResidentMaxDuringPlayMB { get; init; }
        public double ManagedHeapMB { get; init; }
        public long AllocatedBytesAfterWarmUp { get; init; }
        public long AllocatedInEngineStepBytes { get; init; }
        public int Gen0Collections { get; init; }
        public int Gen1Collections { get; init; }
        public int Gen2Collections { get; init; }

        public IEnumerable<string> Lines()
        {
            var c = CultureInfo.InvariantCulture;
            string span = string.Create(c, $"frames {WarmUpFrames + 1} to {Frames} ({MeasuredFrames})");
            yield return string.Create(c, $"start-up to the first presented frame: {StartupMs} ms.");
            yield return string.Create(c, $"work per frame over {span}: median {WorkMedianMs} ms, p99 {WorkP99Ms} ms, max {WorkMaxMs} ms, mean {WorkMeanMs} ms.");
            yield return string.Create(c, $"wall time per frame (cap {(TargetFps > 0 ? TargetFps + " fps" : "off")}): median {WallMedianMs} ms, p99 {WallP99Ms} ms, max {WallMaxMs} ms, mean {WallMeanMs} ms; processor time (all threads) {CpuPerFrameMs} ms a frame.");
            yield return string.Create(c, $"resident memory: peak {ResidentPeakMB} MB, at most {ResidentMaxDuringPlayMB} MB during play, {ResidentNowMB} MB at the end; managed heap {ManagedHeapMB} MB.");
            yield return string.Create(c, $"main thread allocated {AllocatedBytesAfterWarmUp} bytes over {span} ({AllocatedInEngineStepBytes} in the engine step, {AllocatedBytesAfterWarmUp - AllocatedInEngineStepBytes} in the window host); collections gen0 {Gen0Collections}, gen1 {Gen1Collections}, gen2 {Gen2Collections}.");
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(FrameStats.Report))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class ReportJson : System.Text.Json.Serialization.JsonSerializerContext;
