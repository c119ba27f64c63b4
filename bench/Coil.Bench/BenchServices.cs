using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>What the benchmarked matches run on: a platform that only draws numbers, no crash reports, no log.</summary>
internal static class BenchServices
{
    /// <param name="randomRange">The match's shared random range (an integer in [min, max)).</param>
    public static GameServices Quiet(Func<int, int, int> randomRange) =>
        new(new TestPlatform { Range = randomRange, RecordsRangeCalls = false }, new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.Never });

    /// <summary>Engine options whose log drops everything, so logging is not part of a figure.</summary>
    public static EngineOptions SilentEngine() => new() { Log = new EngineLog(static _ => { }) };
}
