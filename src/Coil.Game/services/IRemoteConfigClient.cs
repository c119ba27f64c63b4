namespace Coil.Game;

public enum LastFetchStatus : byte { Success, Failure, Pending }

/// <summary>Why the last fetch failed; <see cref="Invalid"/> means it has not failed.</summary>
public enum FetchFailureReason : byte { Invalid, Throttled, Error }

/// <summary>What the client knows about its latest fetch. Times are UTC.</summary>
public readonly record struct RemoteConfigFetchInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);

/// <summary>
/// The remote configuration client as the game uses it. Completions of the asynchronous operations
/// may arrive on any thread; the game continues them on worker threads itself.
/// </summary>
public interface IRemoteConfigClient
{
    /// <summary>Checks that the client can be used; <paramref name="onResult"/> runs later on a worker thread.</summary>
    void CheckDependencies(Action<DependencyStatus> onResult);

    /// <summary>
    /// Values used for keys the service does not supply. Each value is a bool, a whole number
    /// (any integer type or enumeration) or text.
    /// </summary>
    Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> defaults);

    /// <summary>
    /// Asks the service for the current values; values fetched less than
    /// <paramref name="cacheExpiration"/> ago are reused. Faults or is cancelled when it fails.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    RemoteConfigFetchInfo Info { get; }

    /// <summary>Makes the fetched values the ones the reads return; true when something changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>Reads a whole number; throws when the value is not one that fits in 64 bits.</summary>
    long GetLong(string key);

    /// <summary>Reads text; throws when the value is not text.</summary>
    string GetString(string key);

    /// <summary>Reads a boolean; throws when the value is not true or false.</summary>
    bool GetBool(string key);
}
