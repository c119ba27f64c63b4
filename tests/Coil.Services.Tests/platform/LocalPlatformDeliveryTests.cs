/*
 * Checks when the local platform's callbacks run: on the thread that steps the host, in a frame
 * after the request, also when the operation fails. The tests step frames by hand. WaitForIdle
 * lets the background work finish without delivering its answer, and Settle is used where a test
 * needs the answer itself. RequestOnce places a request inside a running frame, and the last test
 * holds the database lock from a second connection to show that frames go on meanwhile.
 */
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Coil.Services.Tests.Platform;

public sealed class LocalPlatformDeliveryTests
{
    [Fact]
    public void Answers_arrive_on_the_main_thread_in_a_later_frame()
    {
        using var f = new PlatformFixture();
        int mainThread = Environment.CurrentManagedThreadId;
        long requestFrame = f.Host.Engine.Clock.FrameCount;
        // Starts at -1, so the check after WaitForIdle can tell "work done but callback not run"
        // from an answer given too early.
        long answerFrame = -1;
        int answerThread = -1;
        f.Platform.GetProgressionData(ProgressionSchema.Namespace, new[] { "games_played" }, _ =>
        {
            answerFrame = f.Host.Engine.Clock.FrameCount;
            answerThread = Environment.CurrentManagedThreadId;
        }, _ => { });
        Assert.True(f.Platform.WaitForIdle(TimeSpan.FromSeconds(30)));
        // The work is finished here, yet no frame has run since the request, so the answer must
        // still be waiting for the next step.
        Assert.Equal(-1, answerFrame);
        f.Host.Step();
        Assert.Equal(requestFrame + 1, answerFrame);
        Assert.Equal(mainThread, answerThread);
    }

    [Fact]
    public void A_request_made_during_a_frame_is_not_answered_in_that_frame()
    {
        using var f = new PlatformFixture();
        f.Host.Engine.Scenes.Register("Probe", scene => scene.CreateObject("Probe").AddComponent(new RequestOnce { Platform = f.Platform }));
        f.Host.LoadScene("Probe");
        var probe = f.Host.Scene!.FindComponent<RequestOnce>()!;
        f.Host.Step();
        Assert.True(probe.RequestFrame > 0);
        f.Settle();
        Assert.Equal(probe.RequestFrame + 1, probe.AnswerFrame);
    }

    [Fact]
    public void Fault_failures_are_asynchronous_too()
    {
        using var f = new PlatformFixture(PlatformFaults.Submit);
        string? failure = null;
        f.Platform.SubmitScore(1, () => { }, r => failure = r);
        Assert.Null(failure);
        f.Host.Step();
        Assert.NotNull(failure);
    }

    [Fact]
    public void A_locked_database_keeps_the_score_in_the_outbox_without_blocking_frames()
    {
        // The short busy timeout makes the write give up on the locked database after about 300
        // ms, so the score soon goes to the outbox.
        using var f = new PlatformFixture(busyTimeout: TimeSpan.FromMilliseconds(300));
        f.Enter(new MatchSettings(120, 2, false));
        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = f.DatabasePath, Pooling = false }.ToString());
        holder.Open();
        using (var c = holder.CreateCommand()) { c.CommandText = "BEGIN EXCLUSIVE;"; c.ExecuteNonQuery(); }

        string? outcome = null;
        f.Platform.SubmitScore(55, () => outcome = "ok", r => outcome = r);
        long before = f.Host.Engine.Clock.FrameCount;
        f.Host.Step(5);
        // The lock is still held here, so a step that waited for the database on this thread would
        // stall the loop.
        Assert.Equal(before + 5, f.Host.Engine.Clock.FrameCount);
        f.Settle();
        Assert.Equal(LocalTournamentPlatform.SavedWillBeSent, outcome);
        Assert.Equal(1, f.Platform.PendingSubmissionCount);

        // The lock has to go before the retry, or the kept score would fail to be stored again.
        using (var c = holder.CreateCommand()) { c.CommandText = "ROLLBACK;"; c.ExecuteNonQuery(); }
        MatchResults? results = null;
        f.Platform.RetryPendingSubmissions(r => results = r, _ => { });
        f.Settle();
        Assert.True(results!.Recorded);
        Assert.Equal(0, f.Platform.PendingSubmissionCount);
        // Sent once more (the game retrying), it is still one score.
        Assert.Equal("ok", f.Submit(55));
        Assert.Single(results.Ranking);
    }

    private sealed class RequestOnce : Behaviour
    {
        public LocalTournamentPlatform Platform = null!;
        public long RequestFrame = -1, AnswerFrame = -1;

        protected override void OnUpdate()
        {
            // RequestFrame doubles as the "already asked" flag: it is -1 until the first update,
            // and later updates return here, so AnswerFrame belongs to one request.
            if (RequestFrame >= 0) return;
            RequestFrame = Clock.FrameCount;
            Platform.GetProgressionData(ProgressionSchema.Namespace, new[] { "games_played" }, _ => AnswerFrame = Clock.FrameCount, _ => { });
            // The worker answers while this frame is still running.
            Platform.WaitForIdle(TimeSpan.FromSeconds(30));
        }
    }
}
