/*
 * Builds a small scene with a match, a snake and the pause HUD, and gives tests handles to drive
 * and inspect it. Create registers the scene, loads it, runs one frame and only then wraps the
 * results. Tests then step the host themselves or wait with RealSecondsUntil.
 */
using Xunit;
using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Game.Tests.Pause;

/// <summary>A match scene reduced to what pausing touches, driven by a headless host at 60 frames a second.</summary>
internal sealed class PauseFixture
{
    /// <summary>
    /// Private, so an instance exists only after Create has loaded the scene and filled in the
    /// match and HUD.
    /// </summary>
    private PauseFixture(HeadlessHost host, MatchController match, PauseHud hud)
    {
        Host = host;
        Match = match;
        Hud = hud;
    }

    public HeadlessHost Host { get; }
    public MatchController Match { get; }
    public PauseHud Hud { get; }
    public Clock Clock => Host.Engine.Clock;

    public UiRect ResumeBar => Match.ResumeGameButtonOverlay.GetComponent<UiRect>()!;
    public UiRect AbortBar => Match.AbortGameNoButtonOverlay.GetComponent<UiRect>()!;

    public static PauseFixture Create(float? resumeButtonWidth = null)
    {
        var host = new HeadlessHost();
        // Both are assigned inside the scene callback, so they hold null until LoadScene has run
        // it.
        MatchController match = null!;
        PauseHud hud = null!;
        host.Engine.Scenes.Register("PauseTest", scene =>
        {
            var matchObj = scene.CreateObject("Match");
            match = matchObj.AddComponent<MatchController>();
            var snake = scene.CreateObject("Snake").AddComponent<SnakeController>();
            // Match and snake refer to each other, so both components have to exist before either
            // link is set.
            snake.matchController = match;
            match.snakeController = snake;

            var canvas = scene.CreateObject("Hud");
            match.canvas = canvas.AddComponent<Canvas>();
            match.AnnounceText = AddLabel(canvas, "AnnounceText");
            match.NotificationText = AddLabel(canvas, "NotificationText");
            match.YouDiedColor = new Color(230, 40, 40);
            hud = PauseContent.Build(match, canvas);
            // Done after the HUD is built, because nothing earlier in this callback sets the
            // resume button. Only the width changes; null keeps the built size.
            if (resumeButtonWidth is float w)
            {
                var rect = match.ResumeGameButton.GetComponent<UiRect>()!;
                rect.SizeDelta = new Vector2(w, rect.SizeDelta.Y);
            }
            // Stands for a started first level until the real start-up runs here.
            match.curLevelInd = 0;
        });
        host.LoadScene("PauseTest");
        host.Step();
        return new PauseFixture(host, match, hud);
    }

    private static Label AddLabel(GameObject parent, string name)
    {
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>();
        return obj.AddComponent<Label>();
    }

    /// <summary>Steps until the condition holds and returns the real seconds that took.</summary>
    public double RealSecondsUntil(Func<bool> condition, double maxSeconds = 60)
    {
        double start = Clock.UnscaledTime;
        // Running out of time also ends the run with true, so the condition is evaluated once more
        // below. It should therefore have no side effects and still hold on a second call.
        bool reached = Host.RunUntil(() => condition() || Clock.UnscaledTime - start > maxSeconds);
        Assert.True(reached && condition(), "condition not reached in time");
        return Clock.UnscaledTime - start;
    }
}
