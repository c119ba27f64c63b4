using Xunit;

namespace Coil.Desktop.Tests;

public sealed class DrawingWarmUpTests
{
    // It runs on a worker that nobody waits for: a throw there would go unseen.
    [Fact]
    public void The_warm_up_runs_without_a_window() => DrawingWarmUp.Run();
}
