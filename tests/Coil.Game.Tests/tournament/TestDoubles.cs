using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>Tests that touch the game's static state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static game state";
}

public sealed class RecordingCrashReporting : ICrashReportingClient
{
    public List<Exception> Errors { get; } = new();
    public void CheckDependencies(Action<DependencyStatus> onResult) => onResult(DependencyStatus.Ready);
    public object? DefaultInstance => this;
    public void RecordError(Exception error) => Errors.Add(error);
}

/// <summary>Turns crash reporting on for a test and restores the flag afterwards.</summary>
public sealed class CrashReportingOn : IDisposable
{
    private readonly bool before = Constants.CrashReportingAvailable;
    public CrashReportingOn() => Constants.CrashReportingAvailable = true;
    public void Dispose() => Constants.CrashReportingAvailable = before;
}
