using Coil.Contract;
using Coil.Server.Database;

namespace Coil.Server.Endpoints;

/// <summary>The stored records as the contract's answers (docs/SERVER.md describes each).</summary>
public static class Answers
{
    public static PlayerProfile Profile(PlayerRecord p) => new(p.Id, p.DisplayName, p.CashGamesEnabled, p.MusicVolume, p.SfxVolume);

    public static SubmissionAnswer Submission(SubmissionRecord s) => new(s.Id, s.EntryId, s.Score, s.Status, s.Reason, s.SubmittedAt);

    public static EntryAnswer Entry(EntryRecord e, SubmissionRecord? s) =>
        new(e.Id, e.MatchCode, e.Settings.TimeLimit, e.Settings.MapSize, e.Settings.CashGame, e.IssuedAt, e.ExpiresAt, s == null ? null : Submission(s));
}
