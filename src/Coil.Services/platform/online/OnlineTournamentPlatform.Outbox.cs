using System.Net;

namespace Coil.Services.Platform.Online;

// Scores the server did not answer for: kept in the outbox file and sent again, with their
// entry's idempotency key, whenever the server answers again — beside the queue of calls, so
// the lobby never waits for them.
public sealed partial class OnlineTournamentPlatform
{
    private readonly SubmissionOutbox outbox;
    private readonly object outboxSaveGate = new();
    private List<QueuedSubmission>? queued; // under gate, loaded with the saved players
    private int sendingQueued;
    private Task queuedSent = Task.CompletedTask;

    /// <summary>No answer came (no connection, a timeout, 429, a 5xx): the server may take the score later.</summary>
    private static bool IsUnanswered(PlatformApiException e) =>
        e.Status is null or HttpStatusCode.TooManyRequests || (int)e.Status >= 500;

    /// <summary>An id that can go into a request path as it is.</summary>
    internal static bool IsPlainId(string id) =>
        id.Length is > 0 and <= MaxCodeLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    private static string SubmissionPath(string entryId) => "v1/entries/" + entryId + "/submission";

    private void Queue(QueuedSubmission submission)
    {
        lock (gate)
        {
            queued ??= new List<QueuedSubmission>();
            queued.RemoveAll(q => string.Equals(q.EntryId, submission.EntryId, StringComparison.Ordinal));
            queued.Add(submission);
        }
        SaveQueued();
    }

    private void Unqueue(string entryId)
    {
        lock (gate)
            if (queued == null || queued.RemoveAll(q => string.Equals(q.EntryId, entryId, StringComparison.Ordinal)) == 0) return;
        SaveQueued();
    }

    private void SaveQueued()
    {
        // One save at a time, each of the list as it is then, so an older copy never lands last.
        lock (outboxSaveGate)
        {
            List<QueuedSubmission> copy;
            lock (gate) copy = queued!.ToList();
            try { outbox.Save(copy); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept in memory: sent again while the game runs.
            }
        }
    }

    /// <summary>Sends the queued scores of this server, one at a time, until one gets no answer.</summary>
    private void SendQueued()
    {
        lock (gate) if (queued is not { Count: > 0 }) return;
        if (Interlocked.Exchange(ref sendingQueued, 1) != 0) return;
        var sending = Task.Run(async () =>
        {
            try
            {
                List<(QueuedSubmission Item, SavedPlayer? Player)> mine;
                lock (gate)
                    mine = queued!.Where(q => string.Equals(q.Server, server, StringComparison.Ordinal))
                        .Select(q => (q, saved?.FirstOrDefault(p => string.Equals(p.Server, server, StringComparison.Ordinal) && p.PlayerId == q.PlayerId)))
                        .ToList();
                foreach (var (item, player) in mine)
                {
                    if (player == null) continue;
                    byte[] body = PlatformApiClient.Body(new SubmissionRequest(item.Score, item.Replay), PlatformJson.Default.SubmissionRequest);
                    try
                    {
                        await api.SendAsync(HttpMethod.Post, SubmissionPath(item.EntryId), body, player.Token,
                            repeatable: true, PlatformJson.Default.SubmissionAnswer, stopping.Token, item.IdempotencyKey).ConfigureAwait(false);
                    }
                    catch (PlatformApiException e) when (IsUnanswered(e))
                    {
                        return;
                    }
                    catch (PlatformApiException)
                    {
                        // Refused for good (another score, an unknown or expired entry): sending it again cannot help.
                    }
                    catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
                    {
                        // Shutting down: the outbox file keeps it for the next run.
                        return;
                    }
                    Unqueue(item.EntryId);
                }
            }
            finally
            {
                Volatile.Write(ref sendingQueued, 0);
            }
        });
        lock (queueGate) queuedSent = sending;
    }
}
