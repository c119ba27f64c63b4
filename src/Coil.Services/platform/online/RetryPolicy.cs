namespace Coil.Services.Platform.Online;

/// <summary>
/// How long one call to the server may take: each attempt has its own timeout, a failed attempt
/// is tried again a bounded number of times after a growing pause, and a server asking to wait
/// (429 with Retry-After) is waited for only up to a cap. The worst case of a call is therefore
/// Attempts × AttemptTimeout plus the pauses; the game never waits on it, only its answer does.
/// </summary>
public sealed record RetryPolicy(TimeSpan AttemptTimeout, int Attempts, TimeSpan FirstPause, TimeSpan LongestServerWait)
{
    public static RetryPolicy Default { get; } = new(TimeSpan.FromSeconds(4), 3, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(3));

    /// <summary>The pause before attempt <paramref name="next"/> (2, 3, …): doubling, with a little jitter so clients spread out.</summary>
    public TimeSpan PauseBefore(int next)
    {
        double ms = FirstPause.TotalMilliseconds * Math.Pow(2, Math.Max(0, next - 2));
        return TimeSpan.FromMilliseconds(ms * (0.8 + 0.4 * Random.Shared.NextDouble()));
    }

    /// <summary>The longest a call can take before its failure is reported.</summary>
    public TimeSpan WorstCase
    {
        get
        {
            var total = AttemptTimeout * Attempts;
            for (int n = 2; n <= Attempts; n++) total += Max(FirstPause * 1.2 * Math.Pow(2, n - 2), LongestServerWait);
            return total;
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
}
