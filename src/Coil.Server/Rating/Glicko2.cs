namespace Coil.Server.Rating;

/// <summary>A player's Glicko-2 standing on the familiar scale (rating 1500, deviation 350 for a newcomer).</summary>
public readonly record struct Glicko2Rating(double Rating, double Deviation, double Volatility)
{
    public static Glicko2Rating Newcomer { get; } = new(1500, 350, 0.06);
}

/// <summary>One game of a rating period: the opponent's standing before the period and the result (1 win, ½ draw, 0 loss).</summary>
public readonly record struct Glicko2Game(Glicko2Rating Opponent, double Score);

/// <summary>
/// Glickman's Glicko-2 update for one player over one rating period. Pure: standings in,
/// standing out; every opponent is taken at its standing before the period.
/// </summary>
public static class Glicko2
{
    /// <summary>How fast volatility may move; Glickman suggests 0.3 to 1.2, smaller for steadier volatility.</summary>
    public const double DefaultTau = 0.5;

    private const double Scale = 173.7178;
    private const double Centre = 1500;
    private const double Tolerance = 0.000001;

    /// <summary>The deviation a player's standing is never widened past by idle periods.</summary>
    public const double MaxDeviation = 350;

    public static Glicko2Rating Update(Glicko2Rating player, IReadOnlyList<Glicko2Game> games, double tau = DefaultTau)
    {
        double mu = (player.Rating - Centre) / Scale;
        double phi = player.Deviation / Scale;
        double sigma = player.Volatility;
        if (games.Count == 0)
        {
            // A period without games only widens the deviation.
            double idle = Math.Min(Math.Sqrt(phi * phi + sigma * sigma), MaxDeviation / Scale);
            return player with { Deviation = idle * Scale };
        }

        double inverseVariance = 0, improvementSum = 0;
        foreach (var game in games)
        {
            if (!(game.Score is >= 0 and <= 1)) throw new ArgumentOutOfRangeException(nameof(games), "a game's score is 0, ½ or 1");
            double muJ = (game.Opponent.Rating - Centre) / Scale;
            double phiJ = game.Opponent.Deviation / Scale;
            double g = G(phiJ);
            double expected = E(mu, muJ, g);
            inverseVariance += g * g * expected * (1 - expected);
            improvementSum += g * (game.Score - expected);
        }
        double v = 1 / inverseVariance;
        double delta = v * improvementSum;

        double newSigma = NewVolatility(delta, phi, v, sigma, tau);
        double phiStar = Math.Sqrt(phi * phi + newSigma * newSigma);
        double newPhi = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        double newMu = mu + newPhi * newPhi * improvementSum;
        return new Glicko2Rating(newMu * Scale + Centre, Math.Min(newPhi * Scale, MaxDeviation), newSigma);
    }

    /// <summary>The chance, by the two standings, that <paramref name="player"/> beats <paramref name="opponent"/>.</summary>
    public static double Expected(Glicko2Rating player, Glicko2Rating opponent)
    {
        double mu = (player.Rating - Centre) / Scale, muJ = (opponent.Rating - Centre) / Scale;
        return E(mu, muJ, G(opponent.Deviation / Scale));
    }

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    private static double E(double mu, double muJ, double g) => 1 / (1 + Math.Exp(-g * (mu - muJ)));

    // The Illinois variant of regula falsi on f(x), x = ln σ'², as in the paper's step 5.
    private static double NewVolatility(double delta, double phi, double v, double sigma, double tau)
    {
        double a = Math.Log(sigma * sigma);
        double deltaSq = delta * delta, phiSq = phi * phi;
        double F(double x)
        {
            double ex = Math.Exp(x);
            double d = phiSq + v + ex;
            return ex * (deltaSq - phiSq - v - ex) / (2 * d * d) - (x - a) / (tau * tau);
        }

        double lo = a, hi;
        if (deltaSq > phiSq + v) hi = Math.Log(deltaSq - phiSq - v);
        else
        {
            int k = 1;
            while (F(a - k * tau) < 0 && k < 1000) k++;
            hi = a - k * tau;
        }
        double fLo = F(lo), fHi = F(hi);
        // Bounded: the method converges in a handful of steps; the cap only guards odd input.
        for (int step = 0; step < 100 && Math.Abs(hi - lo) > Tolerance; step++)
        {
            double c = lo + (lo - hi) * fLo / (fHi - fLo);
            double fC = F(c);
            if (fC * fHi <= 0) { lo = hi; fLo = fHi; }
            else fLo /= 2;
            hi = c; fHi = fC;
        }
        return Math.Exp(lo / 2);
    }
}
