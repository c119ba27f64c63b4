using Xunit;

namespace Coil.Desktop.Tests;

public sealed class HostServicesTests
{
    [Fact]
    public void A_link_the_system_cannot_open_is_reported_as_not_opened()
    {
        var lines = new List<string>();
        var host = new DesktopHostServices(lines.Add) { Opener = "/nonexistent/coil-opener" };
        Assert.False(host.OpenUrl("https://example.org/"));
        Assert.False(host.OpenUrl("file:///etc/passwd"));
        Assert.Equal(2, lines.Count);
    }
}
