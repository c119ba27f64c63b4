/*
 * Prints the help, or builds the server and runs it until shutdown, turning known failures into a
 * message on stderr and an exit code: 2 for settings, 3 for the schema or database.
 */
using Coil.Server;
using Coil.Server.Database;
using Coil.Server.Settings;
using Npgsql;

// Answered before anything is built, so help works without a database.
if (ServerHelp.IsAsked(args))
{
    await Console.Out.WriteAsync(ServerHelp.Text);
    return 0;
}

try
{
    using var app = await ServerApp.BuildForRoleAsync(args);
    await app.RunAsync();
    return 0;
}
catch (SettingsException e)
{
    await Console.Error.WriteLineAsync(e.Message);
    await Console.Error.WriteLineAsync("Coil.Server --help lists the settings.");
    return 2;
}
catch (SchemaMismatchException e)
{
    await Console.Error.WriteLineAsync(e.Message);
    return 3;
}
catch (NpgsqlException e)
{
    // The message names the host, never the password.
    await Console.Error.WriteLineAsync("The database could not be reached: " + e.Message);
    return 3;
}
