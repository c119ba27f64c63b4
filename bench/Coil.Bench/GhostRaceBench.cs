using System.Globalization;
using BenchmarkDotNet.Attributes;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// A frame of a bot's Large match, alone or racing the best run of its code (a bot's 120 s run of
/// the same code): the difference is what the ghost costs a frame, its re-simulation and the
/// racer's drawing state together.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[InvocationCount(3000, 1)]
public class GhostRaceBench
{
    private const ulong Seed = 20261223;
    private byte[] best = Array.Empty<byte>();
    private HeadlessHost host = null!;
    private MatchController match = null!;

    [Params(false, true)]
    public bool Racing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        best = ReplayBench.RecordBotMatch(3, Seed);
        Start();
    }

    /// <summary>A new match once the one playing has less than a minute left: an iteration plays 50 s of it.</summary>
    [IterationSetup]
    public void KeepPlaying()
    {
        if (match.gameEnded || match.timeSeconds < 60) Start();
    }

    [Benchmark(Description = "Frame of a bot's Large match")]
    public void Frame() => host.Step();

    private void Start()
    {
        var services = BenchServices.Quiet(new MatchRandom(Seed).Range);
        services.MatchSetup = new MatchSetup(Constants.DefaultTimeLimit, 3, false);
        services.CurrentMatch = new TournamentMatch(Seed.ToString(CultureInfo.InvariantCulture), null);
        if (Racing) services.BestReplays = new Fixed(best);
        host = new HeadlessHost(BenchServices.SilentEngine());
        CoilScenes.RegisterAll(host.Engine, services, new GameOptions { Autoplay = true });
        host.LoadScene(Constants.GameScene);
        match = host.Scene!.FindComponent<MatchController>()!;
        host.Step(600);
        if ((match.Ghost != null) != Racing) throw new InvalidOperationException("the match does not race as asked");
    }

    private sealed class Fixed(byte[] replay) : IBestReplays
    {
        public ReplayData? Best(string matchCode, ulong playerId) => ReplayReader.TryRead(replay, out var data, out _) ? data : null;
    }
}
