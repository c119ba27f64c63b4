/*
 * Checks that ServerApp.CreateDataSource adds its pool settings only where the operator's
 * connection string leaves them out.
 */
using Npgsql;

namespace Coil.Server.Tests;

public sealed class DataSourceTests
{
    [Theory]
    [InlineData("Host=db;Username=coil", 32, true)]
    [InlineData("Host=db;Username=coil;MaxAutoPrepare=5", 5, true)]
    [InlineData("Host=db;Username=coil;Max Auto Prepare=0;No Reset On Close=false", 0, false)]
    public void The_pool_prepares_and_skips_resets_unless_the_operator_says_otherwise(string given, int prepared, bool noReset)
    {
        using var db = ServerApp.CreateDataSource(given);
        // Parsing the string back compares values by property, so it does not matter that one row
        // writes MaxAutoPrepare and another Max Auto Prepare.
        var used = new NpgsqlConnectionStringBuilder(db.ConnectionString);
        Assert.Equal(prepared, used.MaxAutoPrepare);
        Assert.Equal(noReset, used.NoResetOnClose);
        Assert.Equal("db", used.Host);
    }
}
