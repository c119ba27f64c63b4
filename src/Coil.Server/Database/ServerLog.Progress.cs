/*
 * Warns that a flush failed; ProgressReports has already requeued the batch by then.
 */
namespace Coil.Server;

internal static partial class ServerLog
{
    [LoggerMessage(121, LogLevel.Warning, "Progress reports were not written this round ({Reason}); they wait for the next")]
    public static partial void ProgressNotWritten(ILogger log, string reason);
}
