using Coil.Services.Outbox;

namespace Coil.Services.Platform.Online;

/// <summary>
/// The single owner-only file earlier builds kept unsent online scores in. Its scores move into
/// the outbox once, and the file goes only when every one of them is kept there; a damaged file
/// is set aside under a new name.
/// </summary>
internal static class OnlineOutboxFile
{
    public const string FileName = "online-outbox.json";

    /// <summary>Moves the file's scores into <paramref name="outbox"/>; what cannot be moved stays in the file for the next start.</summary>
    public static void MoveInto(string dataFolder, SubmissionOutbox outbox)
    {
        var file = new OwnerOnlyFile<QueuedSubmissions>(Path.Combine(dataFolder, FileName), PlatformJson.Default.QueuedSubmissions);
        try
        {
            var queued = file.Load(out _);
            if (queued == null) return;
            foreach (var q in queued.Submissions ?? new List<QueuedSubmission>())
            {
                if (q is not { Server: not null, EntryId: not null, IdempotencyKey: not null } || !OnlineTournamentPlatform.IsPlainId(q.EntryId) || q.PlayerId <= 0) continue;
                if (outbox.Contains(q.EntryId)) continue;
                outbox.Keep(new PendingSubmission(q.EntryId, string.Empty, (ulong)q.PlayerId, q.Score, File.GetLastWriteTimeUtc(file.FilePath))
                {
                    Server = q.Server,
                    IdempotencyKey = q.IdempotencyKey,
                    Replay = q.Replay,
                });
            }
            File.Delete(file.FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is: read again at the next start.
        }
    }
}
