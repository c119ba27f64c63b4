using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>Tests that touch the game's static state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateGroup
{
    public const string Name = "Static game state";
}

/// <summary>Turns crash reporting on for a test and restores the flag afterwards.</summary>
public sealed class CrashReportingOn : IDisposable
{
    private readonly bool before = Constants.CrashReportingAvailable;
    public CrashReportingOn() => Constants.CrashReportingAvailable = true;
    public void Dispose() => Constants.CrashReportingAvailable = before;
}

/// <summary>The match parameters a "Game" scene reads when it starts (static, as the platform leaves them).</summary>
public static class MatchParametersForTests
{
    public static void Set(int mapSize, int timeLimit, bool cashGame = false, int snake = 0)
    {
        TournamentGameController.MapSize = mapSize;
        TournamentGameController.TimeLimit = timeLimit;
        TournamentGameController.CashGame = cashGame;
        MatchController.SelectedSnakeIndex = snake;
    }
}
