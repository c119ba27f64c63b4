using Coil.Engine;
using System.Globalization;

namespace Coil.Desktop;

/// <summary>
/// The --trace file: one line per notable event of a run ("FRAME scene NAME", "FRAME waited scene|object|button
/// NAME", "FRAME shot FILE", "FRAME quit REASON"), flushed at once so a run that dies still leaves
/// what it reached.
/// </summary>
public sealed class RunTrace : IDisposable
{
    private readonly TextWriter writer;
    private bool failed;

    private RunTrace(TextWriter writer) => this.writer = writer;

    /// <summary>Creates (or empties) the file; throws the file system's exception when it cannot.</summary>
    public static RunTrace Create(string path)
    {
        string full = Path.GetFullPath(path);
        return new RunTrace(new StreamWriter(full, append: false) { NewLine = "\n" });
    }

    public void SceneLoaded(long frame, string name) => Write(frame, "scene " + name);

    /// <summary>A wait of the input script was met; <paramref name="what"/> is "scene NAME", "object NAME" or "button NAME".</summary>
    public void Waited(long frame, string what) => Write(frame, "waited " + what);

    public void Shot(long frame, string file) => Write(frame, "shot " + file);

    /// <summary>A keyboard key the frame received, bound or not.</summary>
    public void KeyPressed(long frame, KeyCode code) => Write(frame, "key " + code.ToString());

    /// <summary>A notable event the game reported ("turn Left").</summary>
    public void Note(long frame, string what) => Write(frame, what);

    public void Quit(long frame, string reason) => Write(frame, "quit " + reason);

    private void Write(long frame, string what)
    {
        if (failed) return;
        try
        {
            writer.WriteLine(frame.ToString(CultureInfo.InvariantCulture) + " " + what);
            writer.Flush();
        }
        catch (IOException)
        {
            // A full disk ends the trace, not the game.
            failed = true;
        }
    }

    public void Dispose()
    {
        try { writer.Dispose(); }
        catch (IOException) { }
    }
}
