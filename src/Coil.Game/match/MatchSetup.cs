namespace Coil.Game;

/// <summary>
/// The parameters a match is played with: what the platform began (kept on <see cref="GameServices"/>)
/// or what a replay recorded. <paramref name="Snake"/> null: the player's own stored choice.
/// </summary>
public sealed record MatchSetup(int TimeLimit, int MapSize, bool CashGame, int? Snake = null)
{
    public static MatchSetup Default { get; } = new(Constants.DefaultTimeLimit, (int)Constants.DefaultMapSize, false);

    /// <summary>The match's length; ≤ 0 takes the default.</summary>
    public int TimeSeconds => TimeLimit > 0 ? TimeLimit : Constants.DefaultTimeLimit;

    /// <summary>Kept in one byte as the platform passes it; only ≤ 0 falls back to the default.</summary>
    public Game.MapSize Size => MapSize > 0 ? unchecked((Game.MapSize)(byte)MapSize) : Constants.DefaultMapSize;
}
