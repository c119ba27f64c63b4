using Coil.Server.Matchmaking;
using Coil.Server.Rating;

namespace Coil.MatchSim;

/// <summary>
/// What a simulated run plays: how many players, how many pools each, how noisy their scores are,
/// and how they come and go. <see cref="SteadyOnline"/> keeps that many players online all the
/// time (the wait runs); otherwise players arrive for sessions of a few pools and leave again.
/// </summary>
public sealed record SimulationOptions
{
    public int Players { get; init; } = 2000;
    public int PoolsEach { get; init; } = 30;
    public int Seed { get; init; } = 1;
    public MatchmakingRules Rules { get; init; } = new();
    /// <summary>
    /// The score noise in units of the population's skill deviation: of two players one deviation
    /// apart the better scores higher in Φ(1 / (σ√2)) of their matches, 75% at this σ.
    /// </summary>
    public double NoiseSd { get; init; } = 1 / (Math.Sqrt(2) * 0.6744897501960817);
    public double MatchSeconds { get; init; } = 60;
    public double ThinkSecondsMean { get; init; } = 20;
    public double SessionPoolsMean { get; init; } = 4;
    public double OfflineSecondsMean { get; init; } = 3000;
    /// <summary>Entries never scored (the player quit): they expire and finish nothing.</summary>
    public double QuitShare { get; init; } = 0.02;
    public int? SteadyOnline { get; init; }
    /// <summary>Pools opened before each player has this many are not counted in the wait figures (ratings settle first).</summary>
    public int WarmUpPools { get; init; }
    /// <summary>How many open pools a join looks at, oldest first, as the server's query does.</summary>
    public int Candidates { get; init; } = 64;
    public double EloK { get; init; } = 24;
}

public sealed record SimulationReport(
    int Pools, int RatedPools, double SpearmanGlicko, double SpearmanElo,
    double FillP50, double FillP95, double FilledShare, double MeanSize,
    double RangeP50, double RangeP95, double SkillRangeP50, double MeanOnline);

/// <summary>
/// Simulated players with a hidden skill play through the server's own <see cref="PoolMatcher"/>
/// and <see cref="PoolRatingPeriod"/> on a simulated clock: each joins the pool the server would
/// seat them in, plays a match, and a pool is rated once it is closed and every member is done.
/// A plain Elo (K per pairwise game) is fed the same results beside it.
/// </summary>
public sealed class MatchmakingSimulation
{
    private static readonly DateTime Epoch = new(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly SimulationOptions o;
    private readonly Random random;
    private readonly double[] skill;
    private readonly Glicko2Rating[] glicko;
    private readonly double[] elo;
    private readonly int[] joined;
    private readonly int[] sessionLeft;
    private readonly PriorityQueue<Event, (double, long)> events = new();
    private readonly List<Pool> open = new();
    private readonly List<double> fills = new(), ranges = new(), skillRanges = new(), sizes = new();
    private long order;
    private long nextPoolId;
    private int pools, ratedPools, filled, online;
    private double onlineArea, lastOnlineChange;

    private MatchmakingSimulation(SimulationOptions options)
    {
        o = options;
        random = new Random(options.Seed);
        skill = new double[o.Players];
        glicko = new Glicko2Rating[o.Players];
        elo = new double[o.Players];
        joined = new int[o.Players];
        sessionLeft = new int[o.Players];
        for (int i = 0; i < o.Players; i++)
        {
            skill[i] = Statistics.Normal(random);
            glicko[i] = Glicko2Rating.Newcomer;
            elo[i] = 1500;
        }
    }

    public static SimulationReport Run(SimulationOptions options)
    {
        var sim = new MatchmakingSimulation(options);
        return sim.Play();
    }

    private SimulationReport Play()
    {
        for (int p = 0; p < o.Players; p++)
        {
            double first = o.SteadyOnline is int steady ? (p < steady ? random.NextDouble() * 60 : double.PositiveInfinity) : Statistics.Exponential(random, o.OfflineSecondsMean);
            if (double.IsFinite(first)) Schedule(first, new Event(Kind.Arrive, p, null));
        }
        double now = 0;
        while (events.TryDequeue(out var e, out var at))
        {
            now = at.Item1;
            switch (e.Kind)
            {
                case Kind.Arrive:
                    SetOnline(now, +1);
                    sessionLeft[e.Player] = o.SteadyOnline != null ? int.MaxValue : 1 + Geometric(o.SessionPoolsMean - 1);
                    Join(now, e.Player);
                    break;
                case Kind.Join:
                    Join(now, e.Player);
                    break;
                case Kind.Finish:
                    Finish(now, e.Player, e.Pool!);
                    break;
                case Kind.Close:
                    Close(now, e.Pool!);
                    break;
            }
        }
        var order = Enumerable.Range(0, o.Players).Where(p => joined[p] > 0).ToList();
        return new SimulationReport(
            pools, ratedPools,
            Statistics.Spearman(order.Select(p => skill[p]).ToList(), order.Select(p => glicko[p].Rating).ToList()),
            Statistics.Spearman(order.Select(p => skill[p]).ToList(), order.Select(p => elo[p]).ToList()),
            Statistics.Percentile(fills, 0.5), Statistics.Percentile(fills, 0.95), fills.Count == 0 ? 0 : (double)filled / fills.Count,
            sizes.Count == 0 ? 0 : sizes.Average(),
            Statistics.Percentile(ranges, 0.5), Statistics.Percentile(ranges, 0.95), Statistics.Percentile(skillRanges, 0.5),
            now <= 0 ? 0 : onlineArea / now);
    }

    private void Join(double now, int player)
    {
        var at = Epoch.AddSeconds(now);
        var candidates = open.Where(p => !p.Members.Contains(player)).Take(o.Candidates).ToList();
        int chosen = PoolMatcher.Choose(glicko[player].Rating, candidates.Select(p => p.State).ToList(), at, o.Rules);
        Pool pool;
        if (chosen >= 0)
        {
            pool = candidates[chosen];
            pool.State = PoolMatcher.Join(pool.State, glicko[player].Rating);
        }
        else
        {
            pool = new Pool(PoolMatcher.Open(++nextPoolId, glicko[player].Rating, at, o.Rules), now, joined.Min() >= o.WarmUpPools);
            open.Add(pool);
            Schedule(now + o.Rules.OpenFor.TotalSeconds, new Event(Kind.Close, -1, pool));
        }
        pool.Members.Add(player);
        joined[player]++;
        if (pool.State.Size >= pool.State.Capacity) Close(now, pool);
        Schedule(now + o.MatchSeconds + random.NextDouble() * 5, new Event(Kind.Finish, player, pool));
    }

    private void Finish(double now, int player, Pool pool)
    {
        // A score drawn from the player's skill with noise; scores as the game's: whole and not negative.
        if (random.NextDouble() >= o.QuitShare)
            pool.Scores[player] = Math.Max(0, (long)Math.Round(10_000 + 1000 * (skill[player] + o.NoiseSd * Statistics.Normal(random))));
        pool.Done++;
        TryDecide(pool);
        if (joined[player] >= o.PoolsEach)
        {
            SetOnline(now, -1);
            return;
        }
        if (--sessionLeft[player] > 0) Schedule(now + Statistics.Exponential(random, o.ThinkSecondsMean), new Event(Kind.Join, player, null));
        else
        {
            SetOnline(now, -1);
            Schedule(now + Statistics.Exponential(random, o.OfflineSecondsMean), new Event(Kind.Arrive, player, null));
        }
    }

    private void Close(double now, Pool pool)
    {
        if (pool.Closed) return;
        pool.Closed = true;
        open.Remove(pool);
        bool full = pool.State.Size >= pool.State.Capacity;
        if (pool.Counted)
        {
            fills.Add(full ? now - pool.OpenedAt : o.Rules.OpenFor.TotalSeconds);
            if (full) filled++;
            sizes.Add(pool.State.Size);
            if (pool.State.Size >= 2)
            {
                ranges.Add(pool.State.RatingHigh - pool.State.RatingLow);
                skillRanges.Add(pool.Members.Max(m => skill[m]) - pool.Members.Min(m => skill[m]));
            }
        }
        TryDecide(pool);
    }

    /// <summary>Closed and every member done: one rating period, as the server decides it.</summary>
    private void TryDecide(Pool pool)
    {
        if (!pool.Closed || pool.Done < pool.Members.Count) return;
        pools++;
        var finishers = pool.Scores.Select(kv => new PoolFinisher(kv.Key, glicko[kv.Key], kv.Value)).ToList();
        if (finishers.Count < 2) return;
        ratedPools++;
        foreach (var (player, after) in PoolRatingPeriod.Rate(finishers)) glicko[player] = after;
        // Elo on the same pairwise results, every pair a game, all from the ratings before the pool.
        var change = new Dictionary<long, double>();
        foreach (var a in finishers)
        {
            double sum = 0;
            foreach (var b in finishers)
            {
                if (a.PlayerId == b.PlayerId) continue;
                double expected = 1 / (1 + Math.Pow(10, (elo[b.PlayerId] - elo[a.PlayerId]) / 400));
                double result = a.Score > b.Score ? 1 : a.Score < b.Score ? 0 : 0.5;
                sum += result - expected;
            }
            change[a.PlayerId] = o.EloK * sum;
        }
        foreach (var (player, delta) in change) elo[player] += delta;
    }

    private void SetOnline(double now, int delta)
    {
        onlineArea += online * (now - lastOnlineChange);
        lastOnlineChange = now;
        online += delta;
    }

    private int Geometric(double mean)
    {
        if (mean <= 0) return 0;
        double p = 1 / (mean + 1);
        int n = 0;
        while (random.NextDouble() >= p) n++;
        return n;
    }

    private void Schedule(double at, Event e) => events.Enqueue(e, (at, order++));

    private enum Kind { Arrive, Join, Finish, Close }

    private sealed record Event(Kind Kind, int Player, Pool? Pool);

    private sealed class Pool(OpenPool state, double openedAt, bool counted)
    {
        public OpenPool State { get; set; } = state;
        public double OpenedAt { get; } = openedAt;
        public bool Counted { get; } = counted;
        public List<int> Members { get; } = new();
        public Dictionary<int, long> Scores { get; } = new();
        public int Done { get; set; }
        public bool Closed { get; set; }
    }
}
