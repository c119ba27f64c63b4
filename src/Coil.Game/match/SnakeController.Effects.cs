using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

// Immortality with its glitter, and the blinking of a dying snake.
public sealed partial class SnakeController
{
    private const double ImmortalSecs = 20;
    private const double GlitterWarningAfterSecs = 15;
    private const double GlitterBlinkSecs = 0.3;
    private const double BlinkSecs = 0.2;
    private const double RespawnSecs = 3;

    // Every grant's end, oldest first: the oldest one still waiting is when immortality really ends.
    private readonly Queue<ScheduledCall> mortalCalls = new(4);

    public void MakeImmortal()
    {
        try
        {
            CancelScheduled(nameof(GlitterEffectBlink));
            isImmortal = true;
            // An earlier grant's end stays pending: a second grant does not extend the first.
            mortalCalls.Enqueue(Schedule(MakeMortal, ImmortalSecs));
            for (int i = 0; i < Segments.Count; i++) Segments[i].Find(GlitterName)?.SetActive(true);
            // The warning runs in the last seconds before the end that comes first, whichever grant set it.
            double warnIn = ImmortalSecondsLeft - (ImmortalSecs - GlitterWarningAfterSecs);
            ScheduleRepeating(GlitterEffectBlink, Math.Max(0, warnIn), GlitterBlinkSecs);
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    /// <summary>Seconds of game time until immortality ends; 0 while mortal.</summary>
    public double ImmortalSecondsLeft
    {
        get
        {
            if (!isImmortal) return 0;
            while (mortalCalls.Count > 0 && mortalCalls.Peek().State is not CallState.Waiting) mortalCalls.Dequeue();
            if (mortalCalls.Count == 0) return 0;
            return Math.Max(0, (mortalCalls.Peek().DueMicros - Clock.TimeMicros) / 1_000_000.0);
        }
    }

    /// <summary>Length of one grant, for a time bar.</summary>
    public static double ImmortalGrantSecs => ImmortalSecs;

    internal void GlitterEffectBlink()
    {
        try
        {
            for (int i = 0; i < Segments.Count; i++)
            {
                var glitter = Segments[i].Find(GlitterName);
                if (glitter == null) continue;
                glitter.Transform.LocalScale = glitter.Transform.LocalScale == Vector3.Zero ? Vector3.One : Vector3.Zero;
            }
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    internal void MakeMortal()
    {
        try
        {
            isImmortal = false;
            CancelScheduled(nameof(GlitterEffectBlink));
            for (int i = 0; i < Segments.Count; i++)
            {
                var glitter = Segments[i].Find(GlitterName);
                if (glitter == null) continue;
                glitter.Transform.LocalScale = Vector3.One;
                glitter.SetActive(false);
            }
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    public void DieAndRespawn()
    {
        try
        {
            Blink();
            ScheduleRepeating(Blink, BlinkSecs, BlinkSecs);
            Schedule(ResetSnake, RespawnSecs);
            Schedule(StartMoving, RespawnSecs);
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    public void CancelDieAndRespawn()
    {
        try { CancelScheduled(nameof(Blink)); }
        catch (Exception ex) { LogCrashReportException(ex); }
        try { CancelScheduled(nameof(ResetSnake)); }
        catch (Exception ex) { LogCrashReportException(ex); }
        try { CancelScheduled(nameof(StartMoving)); }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    public void Die()
    {
        try
        {
            // Time can run out while a respawn is pending; a dead snake must not come back, and a
            // second blink schedule would cancel the first one's flashing out.
            CancelDieAndRespawn();
            Blink();
            ScheduleRepeating(Blink, BlinkSecs, BlinkSecs);
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }

    /// <summary>The whole snake flashes: hidden when the head shows, shown when it is hidden.</summary>
    internal void Blink()
    {
        try
        {
            if (Segments.Count == 0) return;
            var scale = Segments[0].Transform.LocalScale.X > 0 ? Vector3.Zero : Vector3.One;
            for (int i = 0; i < Segments.Count; i++) Segments[i].Transform.LocalScale = scale;
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }
}
