using System.Numerics;
using Coil.Engine;

namespace Coil.Desktop;

/// <summary>Plays a parsed input script frame by frame as key presses, a virtual pointer and focus changes.</summary>
public sealed class InputScriptPlayer
{
    private readonly IReadOnlyList<ScriptEvent> events;
    private int next;
    private ScriptEvent? gesture;

    public InputScriptPlayer(IReadOnlyList<ScriptEvent> events) => this.events = events;

    /// <summary>Feeds the script's input for <paramref name="frame"/>. Returns the pointer state the script holds, if any.</summary>
    public ScriptPointer? Feed(long frame, KeyInput keys, InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        ScriptPointer? pointer = null;
        if (gesture is { } g)
        {
            pointer = PointerAt(g, frame);
            if (pointer is { Down: false }) gesture = null;
        }
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            if (e.Frame < frame) continue;
            switch (e.Kind)
            {
                case ScriptEventKind.Key: keys.Press(e.Key, input); break;
                case ScriptEventKind.Focus: input.QueueFocus(e.Focused); break;
                default:
                    gesture = e;
                    pointer = PointerAt(e, frame);
                    break;
            }
        }
        return pointer;
    }

    private static ScriptPointer PointerAt(ScriptEvent g, long frame)
    {
        long i = frame - g.Frame;
        int length = g.Kind == ScriptEventKind.Click ? 1 : g.Frames;
        if (i >= length) return new ScriptPointer(g.To, false);
        return new ScriptPointer(Vector2.Lerp(g.From, g.To, i / (float)length), true);
    }
}

/// <summary>Where the scripted finger is and whether it touches the screen.</summary>
public readonly record struct ScriptPointer(Vector2 Position, bool Down);
