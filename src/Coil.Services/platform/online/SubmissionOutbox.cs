namespace Coil.Services.Platform.Online;

/// <summary>
/// Scores the server could not be reached for, in an owner-only file of the data folder, so a
/// match played while the server was away still counts: each is sent again, with its entry and
/// its idempotency key, until the server takes or refuses it.
/// </summary>
internal sealed class SubmissionOutbox
{
    public const string FileName = "online-outbox.json";

    private readonly OwnerOnlyFile<QueuedSubmissions> file;

    public SubmissionOutbox(string dataFolder) => file = new(Path.Combine(dataFolder, FileName), PlatformJson.Default.QueuedSubmissions);

    public List<QueuedSubmission> Load()
    {
        var queued = file.Load(out _);
        return (queued?.Submissions ?? new List<QueuedSubmission>())
            .Where(q => q is { Server: not null, EntryId: not null, IdempotencyKey: not null } && OnlineTournamentPlatform.IsPlainId(q.EntryId))
            .ToList();
    }

    public void Save(IReadOnlyList<QueuedSubmission> queued) => file.Save(new QueuedSubmissions(queued.ToList()));
}
