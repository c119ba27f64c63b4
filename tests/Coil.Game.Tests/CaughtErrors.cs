using Xunit;

[assembly: Coil.TestSupport.CaughtErrorCheck]

namespace Coil.Game.Tests;

/// <summary>What a test that provokes errors says of the ones the game's guards caught.</summary>
internal static class Caught
{
    /// <summary>The guards caught exactly these errors, in order, each named by a part of its message.</summary>
    public static void Exactly(TestCrashReporting reports, params string[] messages)
    {
        string[] caught = reports.CaughtErrors.Select(e => e.Message).ToArray();
        Assert.True(caught.Length == messages.Length && caught.Zip(messages).All(p => p.First.Contains(p.Second, StringComparison.Ordinal)),
            "caught: " + string.Join(" | ", caught));
    }
}
