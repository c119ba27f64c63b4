namespace Coil.Services.Platform;

/// <summary>A player profile of the local platform and its per-player settings.</summary>
public sealed record PlatformPlayer(ulong Id, string Name, bool CashGamesEnabled, float MusicVolume, float SfxVolume);

/// <summary>The parameters a match code was first played with.</summary>
public sealed record MatchSettings(int TimeLimit, int MapSize, bool CashGame);

/// <summary>One line of a match's ranking.</summary>
public sealed record RankedScore(int Rank, ulong PlayerId, string PlayerName, int Score, bool IsCurrentEntry);

/// <summary>What the results screen shows for one match code.</summary>
public sealed record MatchResults(string MatchCode, int Score, bool Recorded, int? PersonalBest, IReadOnlyList<RankedScore> Ranking)
{
    /// <summary>Not recorded yet, but kept in the outbox to be sent (Retry, or the next start).</summary>
    public bool Pending { get; init; }
}

/// <summary>What the lobby shows.</summary>
public sealed record LobbyState(PlatformPlayer Player, IReadOnlyList<PlatformPlayer> Players, string? StoreMessage);
