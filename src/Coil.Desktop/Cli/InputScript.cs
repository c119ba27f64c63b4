using System.Globalization;
using System.Numerics;
using Coil.Engine;

namespace Coil.Desktop;

public enum ScriptEventKind : byte { Key, Drag, Click, Focus, Shot, Quit, WaitScene, WaitObject, WaitButton, WaitNote }

/// <summary>
/// One line of an input script. Positions are canvas reference coordinates, 0 0 bottom-left.
/// <see cref="Text"/> is the file of a shot or the scene or object of a wait. A wait has frame 0;
/// after it, frames count from the frame it was met.
/// </summary>
public readonly record struct ScriptEvent(long Frame, ScriptEventKind Kind, KeyCode Key = KeyCode.None,
    Vector2 From = default, Vector2 To = default, int Frames = 0, bool Focused = false, string? Text = null);

/// <summary>A line of an input script that could not be understood.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException() { }
    public InputScriptException(string message) : base(message) { }
    public InputScriptException(string message, Exception inner) : base(message, inner) { }
    public InputScriptException(int line, string message) : base($"line {line}: {message}") => Line = line;

    public int Line { get; }
}

/// <summary>Reads input scripts: one event a line, blank lines and lines starting with # ignored.</summary>
public static class InputScript
{
    public const string Shape = "FRAME key NAME | FRAME drag X1 Y1 X2 Y2 FRAMES | FRAME click X Y | FRAME focus lost|gained | FRAME shot FILE | FRAME quit | wait scene NAME | wait object NAME | wait button NAME | wait note TEXT (what the game tells a trace, such as \"play starts\")";

    /// <summary>Scripts are small text files; anything larger is a mistake (a device, a wrong file).</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Reads a script from a regular file of at most <see cref="MaxFileBytes"/> bytes.</summary>
    public static IReadOnlyList<ScriptEvent> Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path)) throw new InputScriptException("it is a folder, not a file.");
        if (!File.Exists(path)) throw new InputScriptException("there is no such file.");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Read with a bound rather than trusting the length: a device such as /dev/zero reports 0.
        var buffer = new byte[MaxFileBytes + 1];
        int total = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (total > MaxFileBytes)
            throw new InputScriptException($"it is larger than {MaxFileBytes / 1024} KB; an input script is a small text file.");
        string text;
        try { text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, total); }
        catch (System.Text.DecoderFallbackException) { throw new InputScriptException("it is not a text file (not UTF-8)."); }
        return Parse(text.Split('\n').Select(l => l.TrimEnd('\r')).ToArray());
    }

    /// <summary>
    /// Parses the lines. Events between two waits are ordered by frame (stably, so events of one
    /// frame keep their order in the file); a wait stays where it is written.
    /// </summary>
    public static IReadOnlyList<ScriptEvent> Parse(IReadOnlyList<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var events = new List<ScriptEvent>();
        var segment = new List<ScriptEvent>();
        void Flush()
        {
            events.AddRange(segment.OrderBy(e => e.Frame));
            segment.Clear();
        }
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var e = ParseLine(line, i + 1);
            if (e.Kind is ScriptEventKind.WaitScene or ScriptEventKind.WaitObject or ScriptEventKind.WaitButton or ScriptEventKind.WaitNote)
            {
                Flush();
                events.Add(e);
            }
            else segment.Add(e);
        }
        Flush();
        return events;
    }

    private static ScriptEvent ParseLine(string line, int number)
    {
        var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (string.Equals(w[0], "wait", StringComparison.OrdinalIgnoreCase))
        {
            if (w.Length == 3 && string.Equals(w[1], "scene", StringComparison.OrdinalIgnoreCase))
                return new ScriptEvent(0, ScriptEventKind.WaitScene, Text: w[2]);
            if (w.Length == 3 && string.Equals(w[1], "object", StringComparison.OrdinalIgnoreCase))
                return new ScriptEvent(0, ScriptEventKind.WaitObject, Text: w[2]);
            if (w.Length == 3 && string.Equals(w[1], "button", StringComparison.OrdinalIgnoreCase))
                return new ScriptEvent(0, ScriptEventKind.WaitButton, Text: w[2]);
            // A note is the rest of the line: it may hold spaces.
            if (w.Length >= 3 && string.Equals(w[1], "note", StringComparison.OrdinalIgnoreCase))
                return new ScriptEvent(0, ScriptEventKind.WaitNote, Text: RestAfter(line, 2));
            throw new InputScriptException(number, "expected \"wait scene NAME\", \"wait object NAME\", \"wait button NAME\" or \"wait note TEXT\"");
        }
        if (w.Length < 2) throw new InputScriptException(number, $"expected \"FRAME EVENT ...\", got \"{line}\"");
        if (!long.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
            throw new InputScriptException(number, $"\"{w[0]}\" is not a frame number (1 or more)");
        switch (w[1].ToLowerInvariant())
        {
            case "key":
                Expect(w, 3, number, "FRAME key NAME");
                return new ScriptEvent(frame, ScriptEventKind.Key, Key: KeyNamed(w[2], number));
            case "drag":
                Expect(w, 7, number, "FRAME drag X1 Y1 X2 Y2 FRAMES");
                int frames = Int(w[6], number);
                if (frames < 1) throw new InputScriptException(number, "a drag lasts at least 1 frame");
                return new ScriptEvent(frame, ScriptEventKind.Drag, From: new Vector2(Num(w[2], number), Num(w[3], number)),
                    To: new Vector2(Num(w[4], number), Num(w[5], number)), Frames: frames);
            case "click":
                Expect(w, 4, number, "FRAME click X Y");
                var p = new Vector2(Num(w[2], number), Num(w[3], number));
                return new ScriptEvent(frame, ScriptEventKind.Click, From: p, To: p);
            case "focus":
                Expect(w, 3, number, "FRAME focus lost|gained");
                return w[2].ToLowerInvariant() switch
                {
                    "lost" => new ScriptEvent(frame, ScriptEventKind.Focus, Focused: false),
                    "gained" => new ScriptEvent(frame, ScriptEventKind.Focus, Focused: true),
                    _ => throw new InputScriptException(number, $"focus is \"lost\" or \"gained\", not \"{w[2]}\""),
                };
            case "shot":
                // The file is the rest of the line, so a path may hold spaces.
                if (w.Length < 3) throw new InputScriptException(number, "expected \"FRAME shot FILE\"");
                return new ScriptEvent(frame, ScriptEventKind.Shot, Text: RestAfter(line, 2));
            case "quit":
                Expect(w, 2, number, "FRAME quit");
                return new ScriptEvent(frame, ScriptEventKind.Quit);
            default:
                throw new InputScriptException(number, $"unknown event \"{w[1]}\" (key, drag, click, focus, shot, quit; or wait scene|object|button NAME, wait note TEXT)");
        }
    }

    /// <summary>The line from its word number <paramref name="skip"/> on, as written.</summary>
    private static string RestAfter(string line, int skip)
    {
        int i = 0;
        for (int word = 0; word < skip; word++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        }
        return line[i..].Trim();
    }

    private static void Expect(string[] words, int count, int number, string shape)
    {
        if (words.Length != count) throw new InputScriptException(number, $"expected \"{shape}\"");
    }

    // The keyboard key pressed, so a script goes through the player's key bindings as a keyboard does.
    private static KeyCode KeyNamed(string name, int number) => name.ToLowerInvariant() switch
    {
        "up" => KeyCode.Up,
        "down" => KeyCode.Down,
        "left" => KeyCode.Left,
        "right" => KeyCode.Right,
        "escape" => KeyCode.Escape,
        "enter" => KeyCode.Enter,
        "space" => KeyCode.Space,
        "tab" => KeyCode.Tab,
        { Length: 1 } letter when letter[0] is >= 'a' and <= 'z' => (KeyCode)char.ToUpperInvariant(letter[0]),
        _ => throw new InputScriptException(number, $"unknown key \"{name}\" (up, down, left, right, escape, enter, space, tab or a letter)"),
    };

    private static int Int(string s, int number) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw new InputScriptException(number, $"\"{s}\" is not a whole number");

    private static float Num(string s, int number) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw new InputScriptException(number, $"\"{s}\" is not a number");
}
