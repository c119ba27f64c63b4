/*
 * Declares the server's log events as partial methods whose bodies the .NET logging source
 * generator writes from each LoggerMessage attribute. The caller supplies the logger, and a
 * template's placeholders are matched to the parameters by name, ignoring case, so the two must be
 * renamed together. Placeholder names also become the field names in the JSON log, and the first
 * number is the event's id, so a new event needs an unused one.
 */
namespace Coil.Server;

/// <summary>Every line the server writes, structured. None carries a token, a password or a body.</summary>
internal static partial class ServerLog
{
    /// <summary>
    /// ServerApp.MigrateAsync calls this after the migrations ran, with the host:port/database form
    /// of the connection string; an Applied of 0 means this start changed nothing.
    /// </summary>
    [LoggerMessage(1, LogLevel.Information, "Database {Database} at schema version {Version} ({Applied} applied now)")]
    public static partial void Migrated(ILogger log, string database, int version, int applied);

    [LoggerMessage(2, LogLevel.Information, "Player {PlayerId} registered")]
    public static partial void Registered(ILogger log, long playerId);

    [LoggerMessage(3, LogLevel.Information, "Player {PlayerId} submitted {Score} for entry {EntryId}")]
    public static partial void Submitted(ILogger log, long playerId, int score, Guid entryId);

    [LoggerMessage(4, LogLevel.Information, "{Method} {Path} {Status} {ElapsedMs} ms")]
    public static partial void Request(ILogger log, string method, string? path, int status, double elapsedMs);

    /// <summary>
    /// Takes only a reason text, so no stack trace is logged, unlike Failed below.
    /// </summary>
    [LoggerMessage(5, LogLevel.Warning, "Database unavailable while serving {Method} {Path}: {Reason}")]
    public static partial void DatabaseUnavailable(ILogger log, string method, string? path, string reason);

    /// <summary>
    /// The exception has no placeholder: the generator hands it to the logger as the entry's
    /// exception, beside the message.
    /// </summary>
    [LoggerMessage(6, LogLevel.Error, "Unexpected failure serving {Method} {Path}")]
    public static partial void Failed(ILogger log, Exception e, string method, string? path);

    [LoggerMessage(7, LogLevel.Information, "{Count} verifier workers started")]
    public static partial void VerifiersStarted(ILogger log, int count);

    /// <summary>
    /// Reason and flag may be null; the template stays the same and a null shows as (null).
    /// </summary>
    [LoggerMessage(8, LogLevel.Information, "Submission {SubmissionId} {Status} {Reason} {Flag}")]
    public static partial void Decided(ILogger log, Guid submissionId, string status, string? reason, string? flag);

    [LoggerMessage(9, LogLevel.Warning, "Verifier lease on submission {SubmissionId} was lost; its verdict was not written")]
    public static partial void VerifierLeaseLost(ILogger log, Guid submissionId);

    [LoggerMessage(10, LogLevel.Warning, "Database unavailable to a verifier: {Reason}")]
    public static partial void VerifierDatabaseUnavailable(ILogger log, string reason);

    [LoggerMessage(11, LogLevel.Error, "Checking submission {SubmissionId} failed")]
    public static partial void VerifierFailed(ILogger log, Exception e, Guid submissionId);

    [LoggerMessage(12, LogLevel.Error, "A verifier round failed")]
    public static partial void VerifierRoundFailed(ILogger log, Exception e);

    [LoggerMessage(13, LogLevel.Warning, "Deciding pools failed this round: {Reason}")]
    public static partial void PoolRoundFailed(ILogger log, string reason);

    [LoggerMessage(14, LogLevel.Information, "Player {PlayerId} joined pool {PoolId} with entry {EntryId}")]
    public static partial void JoinedPool(ILogger log, long playerId, long poolId, Guid entryId);
}
