namespace Coil.Game;

/// <summary>The platform's callback receiver; its match parameters outlive the scene switch.</summary>
public sealed class TournamentGameController
{
    public static int MapSize;
    public static int TimeLimit;
    public static bool CashGame;
    public static bool ProgressionRoomReturnToStartMenu;
}
