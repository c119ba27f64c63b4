using Coil.Engine;

namespace Coil.Game;

public sealed class TournamentGameController : ITournamentCallbacks
{
    public static int MapSize;
    public static int TimeLimit;
    public static bool CashGame;
    public static bool ProgressionRoomReturnToStartMenu;

    public TournamentGameController(GameEngine engine, GameServices services) { }
    public void OnMatchWillBegin(TournamentMatch match) { }
    public void OnProgressionRoomEnter() { }
    public void OnPlatformWillExit() { }
}
