namespace Coil.Server.RateLimiting;

/// <summary>What a count stands at after one more request, and how long until its window ends and it starts again.</summary>
public readonly record struct WindowCount(long Count, TimeSpan ResetsIn);

/// <summary>
/// Counts requests in fixed windows: a key's window starts with its first request and lasts
/// <c>window</c>; each call adds one. Every node that shares a store shares its counts and its
/// windows, so a limit holds across them without their clocks having to agree.
/// </summary>
public interface ICounterStore
{
    ValueTask<WindowCount> IncrementAsync(string key, TimeSpan window, CancellationToken ct);
}
