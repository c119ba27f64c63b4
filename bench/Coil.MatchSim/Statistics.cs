/*
 * Reduces the simulation's samples to its reported figures and turns uniform draws into normal and
 * exponential ones; it holds no state, so repeatable results depend on the order of draws from the
 * caller's Random.
 */
namespace Coil.MatchSim;

/// <summary>The few statistics the simulation reports.</summary>
public static class Statistics
{
    /// <summary>Spearman's rank correlation: Pearson's on the ranks, ties given their mean rank.</summary>
    public static double Spearman(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        if (a.Count != b.Count || a.Count < 2) throw new ArgumentException("two series of the same length, at least two long");
        return Pearson(Ranks(a), Ranks(b));
    }

    public static double Pearson(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Count; i++)
        {
            double da = a[i] - ma, db = b[i] - mb;
            sab += da * db;
            saa += da * da;
            sbb += db * db;
        }
        // A series without spread would divide zero by zero, so it reports 0 instead of NaN.
        return saa == 0 || sbb == 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }

    public static double[] Ranks(IReadOnlyList<double> values)
    {
        var order = Enumerable.Range(0, values.Count).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Count];
        for (int start = 0; start < order.Length;)
        {
            int end = start;
            while (end + 1 < order.Length && values[order[end + 1]] == values[order[start]]) end++;
            // Tied positions start to end are zero-based and ranks count from 1: for 5, 7, 7, 9
            // the sevens sit at 1 and 2, and both get 2.5.
            double mean = (start + end) / 2.0 + 1;
            for (int k = start; k <= end; k++) ranks[order[k]] = mean;
            start = end + 1;
        }
        return ranks;
    }

    /// <summary>The value below which <paramref name="fraction"/> of the values fall (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> values, double fraction)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        // Ten values at 0.95 give index 9, the largest; fraction 0 gives -1, which the clamp
        // raises to 0.
        int index = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>A standard normal draw (Box–Muller).</summary>
    public static double Normal(Random random)
    {
        // NextDouble can return 0 but not 1, so subtracting from 1 keeps the logarithm finite.
        double u = 1 - random.NextDouble(), v = random.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }

    /// <summary>
    /// Inverts the exponential distribution: with mean 20, a draw of 0.5 gives about 13.9.
    /// </summary>
    public static double Exponential(Random random, double mean) => -mean * Math.Log(1 - random.NextDouble());
}
