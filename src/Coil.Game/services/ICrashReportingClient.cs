namespace Coil.Game;

/// <summary>Outcome of the crash-reporting client's dependency check.</summary>
public readonly record struct DependencyStatus(bool Available, string Name)
{
    public static DependencyStatus Ready => new(true, "Available");
    public static DependencyStatus Unavailable(string name) => new(false, name);
}

/// <summary>The crash-reporting client as the game uses it.</summary>
public interface ICrashReportingClient
{
    /// <summary>Checks that reports can be sent; <paramref name="onResult"/> runs later on a worker thread.</summary>
    void CheckDependencies(Action<DependencyStatus> onResult);

    /// <summary>The client's application object; asked for once when it becomes available.</summary>
    object? DefaultInstance { get; }

    /// <summary>Records a caught error as a non-fatal report. May throw; callers ignore that.</summary>
    void RecordError(Exception error);
}
