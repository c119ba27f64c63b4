using Xunit;

namespace Coil.Services.Tests;

public sealed class LinkedAssembliesTests
{
    /// <summary>The platforms are tested against the server's double; the real server has its own tests.</summary>
    [Fact]
    public void The_services_tests_link_neither_the_server_nor_its_web_stack_nor_its_database_driver() =>
        Assert.Empty(LinkedAssemblies.ServerStackLinkedBy("Coil.Services.Tests"));
}
