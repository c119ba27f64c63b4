/*
 * Fails if LinkedAssemblies.ServerStackLinkedBy reports any entry for the Coil.Game.Tests
 * assembly.
 */
using Xunit;

namespace Coil.Game.Tests;

public sealed class LinkedAssembliesTests
{
    [Fact]
    public void The_game_tests_link_neither_the_server_nor_its_web_stack_nor_its_database_driver() =>
        Assert.Empty(LinkedAssemblies.ServerStackLinkedBy("Coil.Game.Tests"));
}
