/*
 * Passes messages to the callback given at construction, or to standard error without one,
 * prefixing errors with "error: " and dropping everything while Enabled is false.
 */
namespace Coil.Engine;

/// <summary>The engine's log output, which scenes may switch off.</summary>
public sealed class EngineLog
{
    private readonly Action<string>? sink;

    public EngineLog(Action<string>? sink = null) => this.sink = sink ?? (static line => Console.Error.WriteLine(line));

    public bool Enabled { get; set; } = true;

    public void Log(string message)
    {
        if (Enabled) sink?.Invoke(message);
    }

    public void LogError(string message)
    {
        if (Enabled) sink?.Invoke("error: " + message);
    }
}
