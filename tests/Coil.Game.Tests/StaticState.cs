using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>Tests that touch the game's static state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateGroup
{
    public const string Name = "Static game state";
}

/// <summary>Turns crash reporting on for a test and restores the flag afterwards.</summary>
public sealed class CrashReportingOn : IDisposable
{
    private readonly bool before = Constants.CrashReportingAvailable;
    public CrashReportingOn() => Constants.CrashReportingAvailable = true;
    public void Dispose() => Constants.CrashReportingAvailable = before;
}

/// <summary>Tests that count what the whole process does (its collections) run with no other test beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessAloneGroup
{
    public const string Name = "Alone in the process";
}
