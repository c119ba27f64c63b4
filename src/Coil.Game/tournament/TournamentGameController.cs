namespace Coil.Game;

public sealed class TournamentGameController
{
    public static int MapSize;
    public static int TimeLimit;
    public static bool CashGame;
    public static bool ProgressionRoomReturnToStartMenu;
}
