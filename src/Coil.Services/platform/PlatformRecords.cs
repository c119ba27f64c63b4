namespace Coil.Services.Platform;

/// <summary>A player profile of the local platform and its per-player settings.</summary>
public sealed record PlatformPlayer(ulong Id, string Name, bool CashGamesEnabled, float MusicVolume, float SfxVolume);

/// <summary>The parameters a match code was first played with.</summary>
public sealed record MatchSettings(int TimeLimit, int MapSize, bool CashGame);

/// <summary>One line of a match's ranking; <paramref name="Mark"/> flags a score not (yet) counted, e.g. "pending".</summary>
public sealed record RankedScore(int Rank, ulong PlayerId, string PlayerName, int Score, bool IsCurrentEntry, string? Mark = null)
{
    /// <summary>How the player's rating moved when their pool was decided; null outside a decided pool.</summary>
    public int? RatingChange { get; init; }
}

/// <summary>
/// What the results screen shows for one match code; <paramref name="Note"/> replaces the note
/// under the score (e.g. a submission waiting for verification); <paramref name="Total"/> counts
/// the ranking's scores where only its top part was fetched; <paramref name="RankingProblem"/>
/// says why there is no ranking when it could not be had, the score still shown;
/// <paramref name="AwaitingVerdict"/>: the player's score is still being verified, so the screen
/// asks again while it is open.
/// </summary>
public sealed record MatchResults(string MatchCode, int Score, bool Recorded, int? PersonalBest, IReadOnlyList<RankedScore> Ranking,
    string? Note = null, int? Total = null, string? RankingProblem = null, bool AwaitingVerdict = false)
{
    /// <summary>Not recorded yet, but kept in the outbox to be sent (Retry, or the next start).</summary>
    public bool Pending { get; init; }

    /// <summary>The celebration of the snakes the platform's count of this match unlocked; null for none.</summary>
    public string? Celebration { get; init; }

    /// <summary>The matched pool the match was played in; null for a match of a code.</summary>
    public PoolProgress? Pool { get; init; }
}

/// <summary>
/// How a matched pool stands: how many of its players have a verified score, the player's place
/// among them (null while their own score is not verified), and once decided the rating before
/// and after (equal when the pool had too few finishers to rate). <paramref name="Overdue"/>: by
/// the server's own clock the pool should have been decided a while ago and is not.
/// </summary>
public sealed record PoolProgress(int Size, int Capacity, int Finished, bool Decided, int? Place, int? RatingBefore = null, int? RatingAfter = null,
    bool Overdue = false);

/// <summary>A player's rating on a tournament server, and their rank among its rated players (null while unrated).</summary>
public sealed record PlayerRating(int Rating, int? Rank, int RatedPlayers);

/// <summary>What the lobby shows; <paramref name="Server"/> names the tournament server played on, null for the local platform.</summary>
public sealed record LobbyState(PlatformPlayer Player, IReadOnlyList<PlatformPlayer> Players, string? StoreMessage, string? Server = null)
{
    /// <summary>The player's rating where the platform keeps one; null on the local platform.</summary>
    public PlayerRating? Rating { get; init; }
}
