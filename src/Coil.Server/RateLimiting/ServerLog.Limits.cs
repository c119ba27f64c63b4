/*
 * Declares the messages SharedCounterStore logs when its counting state changes; the logging
 * source generator writes the bodies, matching placeholders to parameters by name.
 */
namespace Coil.Server;

internal static partial class ServerLog
{
    [LoggerMessage(101, LogLevel.Information, "Rate limits counted in the shared store at {Endpoints}")]
    public static partial void LimitsShared(ILogger log, string endpoints);

    [LoggerMessage(102, LogLevel.Warning, "The shared rate-limit store at {Endpoints} is away ({Reason}); this node counts its limits alone until it is back")]
    public static partial void LimitsAlone(ILogger log, string endpoints, string reason);
}
