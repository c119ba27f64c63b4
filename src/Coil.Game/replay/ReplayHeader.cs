namespace Coil.Game;

/// <summary>
/// The match a replay belongs to: everything besides the input that shapes it, and whether the
/// built-in bot steered it (such a match is shown, never ranked).
/// </summary>
public sealed record ReplayHeader(
    string MatchCode,
    ulong PlayerId,
    int TimeLimit,
    int MapSize,
    bool CashGame,
    int Snake,
    bool StartsFocused,
    ulong RulesDigest,
    bool SteeredByBot = false);
