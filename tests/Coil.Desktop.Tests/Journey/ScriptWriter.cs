/*
 * Builds an input script as plain text, one command per line, through chained calls that each
 * append a line and return the same writer. Calls must come in the order the script should run,
 * since nothing is sorted or checked; ToString yields the text so far.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Coil.Desktop.Tests;

/// <summary>Writes an input script line by line; frames are as the script reads them (relative after a wait).</summary>
public sealed class ScriptWriter
{
    private readonly StringBuilder text = new();
    private readonly string shotFolder;

    public ScriptWriter(string shotFolder) => this.shotFolder = shotFolder;

    /// <summary>The screenshots asked for, in script order, as full paths.</summary>
    public List<string> Shots { get; } = new();

    public ScriptWriter Comment(string line) => Line("# " + line);

    public ScriptWriter WaitScene(string name) => Line("wait scene " + name);

    public ScriptWriter WaitObject(string name) => Line("wait object " + name);

    public ScriptWriter WaitButton(string name) => Line("wait button " + name);

    public ScriptWriter WaitNote(string text) => Line("wait note " + text);

    /// <summary>
    /// Formats with the invariant culture so the decimal point stays a point on any machine; at
    /// most two decimals are kept, so (12.5, 40) at frame 30 gives "30 click 12.5 40".
    /// </summary>
    public ScriptWriter Click(long frame, Vector2 at) =>
        Line(string.Create(CultureInfo.InvariantCulture, $"{frame} click {at.X:0.##} {at.Y:0.##}"));

    public ScriptWriter Shot(long frame, string name)
    {
        string path = Path.Combine(shotFolder, name + ".png");
        // Recorded when the line is written, before any picture exists, so a listed path does not
        // prove the shot was taken.
        Shots.Add(path);
        return Line(string.Create(CultureInfo.InvariantCulture, $"{frame} shot {path}"));
    }

    public ScriptWriter Key(long frame, string name) => Line(string.Create(CultureInfo.InvariantCulture, $"{frame} key {name}"));

    public ScriptWriter Quit(long frame) => Line(string.Create(CultureInfo.InvariantCulture, $"{frame} quit"));

    private ScriptWriter Line(string line)
    {
        text.Append(line).Append('\n');
        return this;
    }

    public override string ToString() => text.ToString();
}
