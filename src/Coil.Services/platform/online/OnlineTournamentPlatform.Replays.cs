using Coil.Contract;

namespace Coil.Services.Platform.Online;

/// <summary>One of a code's top verified runs on the server: whose, its score and rank, and the entry its file is under.</summary>
public sealed record TopReplay(Guid EntryId, string Player, int Score, int Rank, int Bytes, DateTime SubmittedAt);

/// <summary>A code's top verified replays and their files, for the game to race and list.</summary>
public sealed partial class OnlineTournamentPlatform
{
    public const int MaxListedReplays = 50;

    /// <summary>
    /// The code's top verified replays, best first (at most <paramref name="limit"/>). Beside the
    /// queue of calls, so a slow answer holds no lobby or submission; checked as outside input.
    /// Throws <see cref="PlatformApiException"/> with a short reason.
    /// </summary>
    public async Task<IReadOnlyList<TopReplay>> TopReplaysAsync(string matchCode, int limit, CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(matchCode);
        int asked = Math.Clamp(limit, 1, MaxListedReplays);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, stopping.Token);
        var answer = await api.SendAsync(HttpMethod.Get, "v1/rankings/" + Uri.EscapeDataString(matchCode) + "/replays?limit=" + asked.ToString(System.Globalization.CultureInfo.InvariantCulture),
            null, null, repeatable: true, PlatformJson.Default.TopReplaysAnswer, linked.Token).ConfigureAwait(false);
        if (answer?.Replays == null || !string.Equals(answer.MatchCode, matchCode, StringComparison.OrdinalIgnoreCase))
            throw new PlatformApiException("The tournament server's answer could not be read.");
        return answer.Replays
            .Where(r => r != null && r.Score >= 0 && r.Rank >= 1 && r.EntryId != Guid.Empty && r.Bytes is > 0 and <= PlatformApiClient.MaxAnswerBytes)
            .Take(asked)
            .Select(r => new TopReplay(r.EntryId, PlatformApiClient.Clean(r.DisplayName) ?? "?", r.Score, r.Rank, r.Bytes, r.SubmittedAt))
            .ToList();
    }

    /// <summary>One verified replay's file as the server keeps it; throws <see cref="PlatformApiException"/> with a short reason.</summary>
    public async Task<byte[]> ReplayFileAsync(Guid entryId, CancellationToken cancel = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, stopping.Token);
        byte[] file = await api.GetFileAsync("v1/replays/" + entryId.ToString("D"), linked.Token).ConfigureAwait(false);
        return file.Length > 0 ? file : throw new PlatformApiException("The tournament server sent an empty replay.");
    }
}
