/*
 * Fetches a JSON document of parameters and answers typed lookups from it, in two steps, so values
 * change only when the caller chooses. A fetch checks the cache and the throttle, reads the file
 * or web source, parses it and stores the result in fetched; ActivateAsync then makes it active.
 * The getters go through Lookup, which prefers an active value to a default, and
 * RemoteConfigValues checks the type. The tables, fetch history and status are shared with worker
 * threads and touched only under gate, which is not held while reading or parsing.
 */
using System.Globalization;
using System.Text.Json;
using Coil.Game;

namespace Coil.Services.RemoteConfig;

/// <summary>
/// Remote configuration read from a JSON document of parameter names to values, at a file path or
/// an http/https address. Fetches run on worker threads with a timeout, documents over 1 MB are
/// refused, and like a hosted service it allows at most <see cref="MaxFetchesPerWindow"/> fetches
/// within <see cref="ThrottleWindow"/>: further fetches fail as throttled until the window passes.
/// </summary>
public sealed class JsonRemoteConfigClient : IRemoteConfigClient, IDisposable
{
    public const int MaxFetchesPerWindow = 5;
    public const string UnsupportedSource = "UnsupportedSource";
    public static readonly TimeSpan ThrottleWindow = TimeSpan.FromHours(1);
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly object gate = new();
    private readonly TimeProvider time;
    private readonly TimeSpan timeout;
    private readonly WebDocumentReader? web;
    /// <summary>
    /// Start times of fetches, oldest first. Failed fetches count too; cache hits and throttled
    /// calls are not added.
    /// </summary>
    private readonly Queue<DateTime> recentFetches = new();
    private readonly Dictionary<string, object> defaultValues = new(StringComparer.Ordinal);
    /// <summary>
    /// Result of the latest successful fetch to finish; each is a new dictionary, not changed once
    /// stored here.
    /// </summary>
    private Dictionary<string, JsonElement>? fetched;
    private Dictionary<string, JsonElement>? active;
    private LastFetchStatus lastStatus = LastFetchStatus.Pending;
    private FetchFailureReason lastReason = FetchFailureReason.Invalid;
    /// <summary>
    /// throttledEnd is set only when a fetch is throttled and is not cleared afterwards; the other
    /// two move together, on success only.
    /// </summary>
    private DateTime throttledEnd, lastFetchTime, lastSuccessTime;
    private bool everSucceeded;
    /// <summary>
    /// A count, not a flag: fetches may overlap, and Info must stay Pending until the last one
    /// ends.
    /// </summary>
    private int inFlight;

    public JsonRemoteConfigClient(string? source, TimeSpan? timeout = null, TimeProvider? timeProvider = null)
    {
        Source = RemoteConfigSource.Parse(source);
        // A null, zero or negative timeout becomes DefaultTimeout.
        this.timeout = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
        time = timeProvider ?? TimeProvider.System;
        // Its own class, so a file source never loads the HTTP stack.
        if (Source.Kind == RemoteConfigSourceKind.Web) web = new WebDocumentReader(this.timeout);
    }

    public RemoteConfigSource Source { get; }

    public void CheckDependencies(Action<DependencyStatus> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        var status = Source.Kind == RemoteConfigSourceKind.Unsupported ? DependencyStatus.Unavailable(UnsupportedSource) : DependencyStatus.Ready;
        _ = Task.Run(() =>
        {
            try { onResult(status); }
            catch { }
        });
    }

    public Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        // Everything is checked before the lock, so one bad entry throws and leaves the present
        // defaults as they were. Later calls add or replace defaults key by key.
        var normalised = new List<KeyValuePair<string, object>>(defaults.Count);
        foreach (var (key, value) in defaults)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
            normalised.Add(new(key, RemoteConfigValues.NormaliseDefault(key, value)));
        }
        lock (gate)
        {
            foreach (var (key, value) in normalised) defaultValues[key] = value;
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Opening and parsing stay off the caller's thread, and failures arrive through the returned
    /// task. A zero or negative cacheExpiration skips the cache.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() => FetchCoreAsync(cacheExpiration));

    public RemoteConfigFetchInfo Info
    {
        get
        {
            lock (gate) return new(inFlight > 0 ? LastFetchStatus.Pending : lastStatus, lastReason, throttledEnd, lastFetchTime);
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (gate)
        {
            // Compares identity, not content: activating twice after one fetch gives true, then
            // false, while a new fetch of the same document gives true again.
            if (fetched == null || ReferenceEquals(fetched, active)) return Task.FromResult(false);
            active = fetched;
            return Task.FromResult(true);
        }
    }

    public long GetLong(string key) => RemoteConfigValues.ReadLong(key, Lookup(key));
    public string GetString(string key) => RemoteConfigValues.ReadString(key, Lookup(key));
    public bool GetBool(string key) => RemoteConfigValues.ReadBool(key, Lookup(key));

    public void Dispose() => web?.Dispose();

    private object Lookup(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // An active value wins even when its type is wrong for the getter, which then throws
            // instead of falling back to the default.
            if (active != null && active.TryGetValue(key, out var v)) return v;
            if (defaultValues.TryGetValue(key, out var d)) return d;
        }
        throw new KeyNotFoundException("No value for \"" + key + "\".");
    }

    private async Task FetchCoreAsync(TimeSpan cacheExpiration)
    {
        lock (gate)
        {
            var now = time.GetUtcNow().UtcDateTime;
            // A cache hit returns before the throttle and uses none of its allowance.
            if (cacheExpiration > TimeSpan.Zero && everSucceeded && now - lastSuccessTime < cacheExpiration)
            {
                lastStatus = LastFetchStatus.Success;
                lastReason = FetchFailureReason.Invalid;
                return;
            }
            while (recentFetches.Count > 0 && now - recentFetches.Peek() >= ThrottleWindow) recentFetches.Dequeue();
            // Fetches at 10:00, 10:10, 10:20, 10:30 and 10:40 make one at 10:50 fail with
            // throttledEnd 11:00, when the oldest leaves the queue. This throw must stay outside
            // the try below, or the catch would replace Throttled with Error and the finally would
            // lower inFlight without a matching rise.
            if (recentFetches.Count >= MaxFetchesPerWindow)
            {
                throttledEnd = recentFetches.Peek() + ThrottleWindow;
                lastStatus = LastFetchStatus.Failure;
                lastReason = FetchFailureReason.Throttled;
                throw new RemoteConfigThrottledException("Too many fetches; throttled until " + throttledEnd.ToString("O", CultureInfo.InvariantCulture) + ".");
            }
            recentFetches.Enqueue(now);
            inFlight++;
        }

        try
        {
            var values = RemoteConfigValues.ParseDocument(await ReadDocumentAsync().ConfigureAwait(false));
            lock (gate)
            {
                fetched = values;
                lastStatus = LastFetchStatus.Success;
                lastReason = FetchFailureReason.Invalid;
                lastFetchTime = lastSuccessTime = time.GetUtcNow().UtcDateTime;
                everSucceeded = true;
            }
        }
        catch
        {
            lock (gate)
            {
                // fetched and active are left alone, so lookups go on working after a failure.
                lastStatus = LastFetchStatus.Failure;
                lastReason = FetchFailureReason.Error;
            }
            throw;
        }
        finally
        {
            lock (gate) inFlight--;
        }
    }

    private async Task<ReadOnlyMemory<byte>> ReadDocumentAsync()
    {
        // One deadline covers the whole read, for the web connection, headers and body together;
        // parsing is outside it.
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            return Source.Kind switch
            {
                RemoteConfigSourceKind.File => await ReadFileAsync(Source.Location, cts.Token).ConfigureAwait(false),
                RemoteConfigSourceKind.Web => await web!.ReadAsync(Source.Location, cts.Token).ConfigureAwait(false),
                _ => throw new InvalidOperationException("The configuration source is neither a file nor an http/https address."),
            };
        }
        catch (OperationCanceledException e) when (cts.IsCancellationRequested)
        {
            // A fetch that runs out of time is a failed fetch, not a cancelled one.
            throw new TimeoutException("The configuration source did not answer within " + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s.", e);
        }
    }

    private static async Task<ReadOnlyMemory<byte>> ReadFileAsync(string path, CancellationToken token)
    {
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        if (fs.Length > RemoteConfigValues.MaxDocumentBytes) throw new RemoteConfigDocumentException("The configuration document is larger than 1 MB.");
        return await ReadBoundedAsync(fs, token).ConfigureAwait(false);
    }

    /// <summary>Reads at most one byte past the limit, so an endless body cannot exhaust memory.</summary>
    internal static async Task<ReadOnlyMemory<byte>> ReadBoundedAsync(Stream stream, CancellationToken token)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            buffer.Write(chunk, 0, n);
            // Checked after each chunk of up to 16 KB, so the bound holds whatever length the
            // source claims.
            if (buffer.Length > RemoteConfigValues.MaxDocumentBytes) throw new RemoteConfigDocumentException("The configuration document is larger than 1 MB.");
        }
        // GetBuffer avoids a copy but may return an array with unused space at its end, so only
        // Length bytes are passed on; trailing zeros would break the JSON parse.
        return buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
    }
}
