using System.Numerics;
using Coil.Engine;

namespace Coil.Desktop;

/// <summary>
/// Plays a parsed input script frame by frame as key presses, a virtual pointer and focus changes,
/// and hands the frame loop the screenshots and the quit the script asks for. A wait holds the
/// script until its scene is loaded, until an object of that name is active in the scene shown, or
/// until a button of that name is active and can be pressed; the frames after it count from the
/// frame at whose end that was so.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly IReadOnlyList<ScriptEvent> events;
    private readonly List<(string Name, long Frame)> loads = new();
    private readonly List<(string Name, long Frame)> notes = new();
    private readonly List<string> shots = new();
    private int next;
    private long origin;
    private long lastFired;
    private ScriptEvent? gesture;
    private long gestureStart;
    private long objectSeenAt = -1;

    public InputScriptPlayer(IReadOnlyList<ScriptEvent> events) => this.events = events;

    /// <summary>Screenshots the script wants of the frame last fed, once it is drawn.</summary>
    public IReadOnlyList<string> Shots => shots;

    /// <summary>True once a quit line has been reached; the frame it is on still runs and is drawn.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Told of each wait met: the frame it counts from, and "scene NAME", "object NAME" or "button NAME".</summary>
    public Action<long, string>? WaitMet { get; set; }

    /// <summary>The scene the script is waiting for, or null.</summary>
    public string? WaitingFor => next < events.Count && IsWait(events[next].Kind) ? events[next].Text : null;

    private static bool IsWait(ScriptEventKind kind) => kind is ScriptEventKind.WaitScene or ScriptEventKind.WaitObject or ScriptEventKind.WaitButton or ScriptEventKind.WaitNote;

    /// <summary>Tells the script a scene was loaded at the end of <paramref name="frame"/> (0 before the first frame).</summary>
    public void SceneLoaded(string name, long frame) => loads.Add((name, frame));

    /// <summary>Tells the script the game noted something in <paramref name="frame"/> (such as play starting), for a wait on it.</summary>
    public void Noted(string what, long frame) => notes.Add((what, frame));

    /// <summary>Looks at the scene as <paramref name="frame"/> left it, for a wait on an object or a button.</summary>
    public void FrameEnded(Scene? scene, long frame)
    {
        if (objectSeenAt >= 0 || next >= events.Count || frame < lastFired) return;
        var wait = events[next];
        if (wait.Kind is not (ScriptEventKind.WaitObject or ScriptEventKind.WaitButton)) return;
        if (scene?.Find(wait.Text!) is not { ActiveInHierarchy: true } obj) return;
        if (wait.Kind == ScriptEventKind.WaitButton && obj.GetComponent<Button>() is not { Interactable: true }) return;
        objectSeenAt = frame;
    }

    /// <summary>Feeds the script's input for <paramref name="frame"/>. Returns the pointer state the script holds, if any.</summary>
    public ScriptPointer? Feed(long frame, InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        shots.Clear();
        ScriptPointer? pointer = null;
        if (gesture is { } g)
        {
            pointer = PointerAt(g, gestureStart, frame);
            if (pointer is { Down: false }) gesture = null;
        }
        while (next < events.Count)
        {
            var e = events[next];
            if (e.Kind is ScriptEventKind.WaitScene or ScriptEventKind.WaitNote)
            {
                bool scene = e.Kind == ScriptEventKind.WaitScene;
                if (!Since(scene ? loads : notes, e.Text!, out long loadedAt)) break;
                origin = lastFired = loadedAt;
                next++;
                WaitMet?.Invoke(loadedAt, (scene ? "scene " : "note ") + e.Text);
                continue;
            }
            if (e.Kind is ScriptEventKind.WaitObject or ScriptEventKind.WaitButton)
            {
                if (objectSeenAt < 0) break;
                origin = lastFired = objectSeenAt;
                objectSeenAt = -1;
                next++;
                WaitMet?.Invoke(origin, (e.Kind == ScriptEventKind.WaitButton ? "button " : "object ") + e.Text);
                continue;
            }
            long at = origin + e.Frame;
            if (at > frame) break;
            next++;
            // A click acts when it is released, a drag on its last frame: a wait after one starts there.
            lastFired = Math.Max(lastFired, at + e.Kind switch { ScriptEventKind.Click => 1, ScriptEventKind.Drag => e.Frames, _ => 0 });
            if (at < frame) continue;
            switch (e.Kind)
            {
                case ScriptEventKind.Key: input.QueueKeyCode(e.Key); break;
                case ScriptEventKind.Focus: input.QueueFocus(e.Focused); break;
                case ScriptEventKind.Shot: shots.Add(e.Text!); break;
                case ScriptEventKind.Quit: QuitRequested = true; break;
                default:
                    gesture = e;
                    gestureStart = at;
                    pointer = PointerAt(e, at, frame);
                    break;
            }
        }
        return pointer;
    }

    /// <summary>
    /// The first load (or note) of <paramref name="name"/> no earlier than the frame the event before
    /// the wait took effect: a load in that frame may be the event's own doing, an older one is not.
    /// </summary>
    private bool Since(List<(string Name, long Frame)> seen, string name, out long frame)
    {
        for (int i = 0; i < seen.Count; i++)
        {
            if (seen[i].Frame < lastFired || !string.Equals(seen[i].Name, name, StringComparison.Ordinal)) continue;
            frame = seen[i].Frame;
            seen.RemoveRange(0, i + 1);
            return true;
        }
        frame = 0;
        return false;
    }

    private static ScriptPointer PointerAt(ScriptEvent g, long start, long frame)
    {
        long i = frame - start;
        int length = g.Kind == ScriptEventKind.Click ? 1 : g.Frames;
        if (i >= length) return new ScriptPointer(g.To, false);
        return new ScriptPointer(Vector2.Lerp(g.From, g.To, i / (float)length), true);
    }
}

/// <summary>Where the scripted finger is and whether it touches the screen.</summary>
public readonly record struct ScriptPointer(Vector2 Position, bool Down);
