using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Pause;

/// <summary>The real "Game" scene, pause controls included, driven by a headless host at 60 frames a second.</summary>
internal sealed class PauseFixture
{
    private PauseFixture(MatchFixture match)
    {
        Inner = match;
        var canvas = Match.canvas.GameObject;
        PauseButton = canvas.Find("PauseButton")!.GetComponent<Button>()!;
        AbortButton = canvas.Find("AbortGameButton")!.GetComponent<Button>()!;
        YesButton = Match.AbortGameDialog.FindDeep("AbortGameYesButton")!.GetComponent<Button>()!;
    }

    public MatchFixture Inner { get; }
    public HeadlessHost Host => Inner.Host;
    public MatchController Match => Inner.Match;
    public SnakeController Snake => Inner.Snake;
    public Clock Clock => Host.Engine.Clock;
    public Button PauseButton { get; }
    public Button AbortButton { get; }
    public Button YesButton { get; }

    public UiRect ResumeBar => Match.ResumeGameButtonOverlay.GetComponent<UiRect>()!;
    public UiRect AbortBar => Match.AbortGameNoButtonOverlay.GetComponent<UiRect>()!;

    /// <summary>A started match, still in its first countdown.</summary>
    public static PauseFixture Create(float? resumeButtonWidth = null, Action<TestPlatform>? platformSetup = null)
    {
        var f = new PauseFixture(MatchFixture.Start(platformSetup: platformSetup));
        if (resumeButtonWidth is float w)
        {
            var rect = f.Match.ResumeGameButton.GetComponent<UiRect>()!;
            rect.SizeDelta = new Vector2(w, rect.SizeDelta.Y);
        }
        return f;
    }

    /// <summary>A match whose snake has been released and is moving.</summary>
    public static PauseFixture Playing()
    {
        var f = Create();
        f.Inner.RunToSnakeStart();
        return f;
    }

    /// <summary>Steps until the condition holds and returns the real seconds that took.</summary>
    public double RealSecondsUntil(Func<bool> condition, double maxSeconds = 60)
    {
        double start = Clock.UnscaledTime;
        Host.RunUntil(() => condition() || Clock.UnscaledTime - start > maxSeconds);
        Assert.True(condition(), "condition not reached in time");
        return Clock.UnscaledTime - start;
    }

    /// <summary>Steps until scaled time has moved on by <paramref name="seconds"/>.</summary>
    public void RunScaled(double seconds) => Inner.RunTo(Clock.Time + seconds);

    /// <summary>Leaves one fruit two cells ahead of the head and nothing else in the level.</summary>
    public void LeaveOneFruitAhead()
    {
        var m = Match;
        m.fruitPositions.Clear();
        m.gemPositions.Clear();
        m.rockObstaclePositions.Clear();
        m.specialObstaclePositions.Clear();
        var head = Snake.Head;
        m.fruitPositions[new GridCell(head.X, head.Y + 2)] = Fruits.Apple;
        m.totalLevelFruitCount = 1;
        m.currentNumEatenFruit = 0;
    }

    /// <summary>Leaves the level without obstacles, so the snake dies only on the edge.</summary>
    public void ClearObstacles()
    {
        Match.rockObstaclePositions.Clear();
        Match.specialObstaclePositions.Clear();
        Match.gemPositions.Clear();
    }
}
