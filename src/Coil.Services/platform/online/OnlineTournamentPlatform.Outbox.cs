using System.Net;
using Coil.Contract;
using Coil.Services.Outbox;

namespace Coil.Services.Platform.Online;

// Scores the server did not answer for: kept in the owner-only outbox and sent again, with their
// entry's idempotency key, whenever the server answers again or the player presses Retry —
// beside the queue of calls, so the lobby never waits for them.
public sealed partial class OnlineTournamentPlatform
{
    private readonly SubmissionOutbox outbox;
    // Scores the outbox folder could not take: sent again while the game runs.
    private readonly SubmissionOutbox unsaved = SubmissionOutbox.InMemory();
    private readonly string dataFolder;
    private readonly SemaphoreSlim sendingQueued = new(1, 1);
    private Task queuedSent = Task.CompletedTask;
    private int outboxMoved;

    /// <summary>No answer came (no connection, a timeout, 429, a 5xx): the server may take the score later.</summary>
    private static bool IsUnanswered(PlatformApiException e) =>
        e.Status is null or HttpStatusCode.TooManyRequests || (int)e.Status >= 500;

    /// <summary>An id that can go into a request path as it is.</summary>
    internal static bool IsPlainId(string id) =>
        id.Length is > 0 and <= MaxCodeLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    private static string SubmissionPath(string entryId) => "v1/entries/" + entryId + "/submission";

    /// <summary>A kept replay's bytes; null when none was kept or the text is not base64.</summary>
    private static byte[]? KeptReplay(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var bytes = new byte[text.Length / 4 * 3 + 3];
        return Convert.TryFromBase64String(text, bytes, out int written) && written > 0 ? bytes[..written] : null;
    }

    /// <summary>Scores an earlier build kept in its single file join the outbox, once per run.</summary>
    private void MoveOldOutbox()
    {
        if (Interlocked.Exchange(ref outboxMoved, 1) == 0) OnlineOutboxFile.MoveInto(dataFolder, outbox);
    }

    private void Queue(PendingSubmission submission)
    {
        try { outbox.Keep(submission); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { unsaved.Keep(submission); }
    }

    private void Unqueue(string entryId)
    {
        unsaved.Remove(entryId);
        try { outbox.Remove(entryId); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private bool IsQueued(string entryId)
    {
        try { return unsaved.Contains(entryId) || outbox.Contains(entryId); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private List<PendingSubmission> QueuedForThisServer()
    {
        IEnumerable<PendingSubmission> kept;
        try { kept = outbox.Pending(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = Array.Empty<PendingSubmission>(); }
        return kept.Concat(unsaved.Pending()).Where(q => string.Equals(q.Server, server, StringComparison.Ordinal)).ToList();
    }

    /// <summary>Sends the queued scores of this server in the background, unless a send is already under way.</summary>
    private void SendQueued()
    {
        if (QueuedForThisServer().Count == 0 || !sendingQueued.Wait(0)) return;
        var sending = Task.Run(async () =>
        {
            try { await SendQueuedAsync(stopping.Token).ConfigureAwait(false); }
            finally { sendingQueued.Release(); }
        });
        lock (queueGate) queuedSent = sending;
    }

    /// <summary>Sends the queued scores of this server, one at a time, until one gets no answer.</summary>
    private async Task SendQueuedAsync(CancellationToken cancel)
    {
        foreach (var item in QueuedForThisServer())
        {
            SavedPlayer? player;
            lock (gate) player = saved?.FirstOrDefault(p => string.Equals(p.Server, server, StringComparison.Ordinal) && (ulong)p.PlayerId == item.PlayerId);
            if (player == null) continue;
            try
            {
                byte[]? replay = KeptReplay(item.Replay);
                if (replay != null || item.Replay == null)
                    await api.SubmitAsync(item.EntryId, item.Score, replay, player.Token, item.IdempotencyKey, cancel).ConfigureAwait(false);
                else
                    // Text that is not base64 goes as it was kept; the server's refusal then takes it out of the outbox.
                    await api.SendAsync(HttpMethod.Post, SubmissionPath(item.EntryId), PlatformApiClient.Body(new SubmissionRequest(item.Score, item.Replay), PlatformJson.Default.SubmissionRequest),
                        player.Token, repeatable: true, PlatformJson.Default.SubmissionAnswer, cancel, item.IdempotencyKey).ConfigureAwait(false);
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
                // Shutting down: the outbox keeps it for the next run.
                return;
            }
            Unqueue(item.EntryId);
        }
    }

    /// <summary>The results' Retry: sends the kept scores now, then shows the results as the server has them.</summary>
    public void RetryPendingSubmissions(Action<MatchResults?> onLoaded, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        ArgumentNullException.ThrowIfNull(onFailure);
        Run(engine.Clock.FrameCount, onFailure, async cancel =>
        {
            await sendingQueued.WaitAsync(cancel).ConfigureAwait(false);
            try { await SendQueuedAsync(cancel).ConfigureAwait(false); }
            finally { sendingQueued.Release(); }
            return () => LoadResults(onLoaded, onFailure);
        });
    }
}
