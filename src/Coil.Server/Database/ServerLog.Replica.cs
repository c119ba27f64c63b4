/*
 * Logs when ReadDatabase.Use switches public reads between replica and primary; an unchanged
 * choice logs nothing.
 */
namespace Coil.Server;

internal static partial class ServerLog
{
    [LoggerMessage(111, LogLevel.Information, "Public reads go to the read replica")]
    public static partial void ReplicaInUse(ILogger log);

    /// <summary>
    /// The reason completes the sentence, as in "it trails the primary by 3.2 s".
    /// </summary>
    [LoggerMessage(112, LogLevel.Warning, "Public reads go to the primary: the read replica is left out because {Reason}")]
    public static partial void ReplicaLeftOut(ILogger log, string reason);
}
