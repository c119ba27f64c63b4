/*
 * Runs the start menu's crash reporting check with a scripted client and watches three results:
 * the code in the shared label, the static availability flag and which errors get recorded. The
 * client answers on a worker, so a test first waits for ReportsDone and then steps the host once,
 * which lets the main thread apply the posted label code. The flag lives in Constants and outlasts
 * a fixture, so each test starts with it down and restores the old values on dispose.
 */
using Xunit;
using Coil.Engine;
using Coil.Game;

namespace Coil.Game.Tests.Frontend;

[Collection(StaticStateGroup.Name)]
public sealed class CrashReportingInitTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the snapshot holds the flag as it was
    /// before it is cleared below.
    /// </summary>
    private readonly ConstantsSnapshot constants = new();

    public CrashReportingInitTests() => Constants.CrashReportingAvailable = false;

    public void Dispose() => constants.Dispose();

    /// <summary>
    /// This gate is never completed, so remote config gets no further than its first code and
    /// cannot disturb the label under test.
    /// </summary>
    private static TestRemoteConfig IdleRemote() => new() { DependencyGate = new TaskCompletionSource().Task };

    [Fact]
    public void Codes_cut_the_shared_label_at_the_first_underscore_and_are_posted_to_the_main_thread()
    {
        var gate = new TaskCompletionSource();
        var crash = new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker, Gate = gate.Task };
        // The label already carries a code: "v1.1.5_ri" is cut to "v1.1.5" and then gets "_ci".
        var h = new StartMenuFixture(crash, IdleRemote(), labelText: "v1.1.5_ri");
        Assert.Equal("v1.1.5_ci", h.Label.Text);

        gate.SetResult();
        StartMenuFixture.WaitFor(() => crash.ReportsDone == 1);
        // The worker only posted its codes; the label changes when the main thread drains them.
        Assert.Equal("v1.1.5_ci", h.Label.Text);
        Assert.True(Constants.CrashReportingAvailable);
        Assert.Equal(1, crash.DefaultInstanceReads);
        h.Host.Step();
        Assert.Equal("v1.1.5_ca", h.Label.Text);

        // Remote config starts about a second in and appends its code, leaving the crash reporting
        // code in place.
        h.Host.RunSeconds(1);
        Assert.Equal("v1.1.5_ca_ri", h.Label.Text);
    }

    [Fact]
    public void Unavailable_client_leaves_the_flag_down_logs_the_name_and_drops_errors()
    {
        var crash = new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker, Status = DependencyStatus.Unavailable("NoFolder") };
        var h = new StartMenuFixture(crash, IdleRemote());
        StartMenuFixture.WaitFor(() => crash.ReportsDone == 1);
        h.Host.Step();

        Assert.Equal("v1.1.5_cna", h.Label.Text);
        Assert.False(Constants.CrashReportingAvailable);
        Assert.Contains(h.LogLines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("NoFolder", StringComparison.Ordinal));
        CrashReports.Forward(crash, new InvalidOperationException("dropped"));
        Assert.Empty(crash.Errors);
    }

    [Fact]
    public void Failure_while_handling_the_result_shows_ce_and_keeps_the_flag()
    {
        // The exception comes after the flag was raised, which is why the label shows the error
        // code while the flag stays true.
        var crash = new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker, ThrowOnDefaultInstance = true };
        var h = new StartMenuFixture(crash, IdleRemote());
        StartMenuFixture.WaitFor(() => crash.ReportsDone == 1);
        h.Host.Step();
        Assert.Equal("v1.1.5_ce", h.Label.Text);
        Assert.True(Constants.CrashReportingAvailable);
    }

    [Fact]
    public void Errors_before_the_first_available_check_are_dropped_and_the_flag_never_falls_back()
    {
        var gate = new TaskCompletionSource();
        var crash = new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker, Status = DependencyStatus.Unavailable("Offline") };
        var h = new StartMenuFixture(crash, IdleRemote());
        StartMenuFixture.WaitFor(() => crash.ReportsDone == 1);
        // Dropped, because no check has found the client available yet.
        CrashReports.Forward(crash, new InvalidOperationException("first visit"));

        // Second visit: available, but still checking.
        crash.Status = DependencyStatus.Ready;
        crash.Gate = gate.Task;
        // Loading the scene again starts a new check, so the status and the gate have to be set
        // before this line.
        h.Host.LoadScene(Constants.StartMenuScene);
        // Also dropped: the gate is still closed, so the flag has not been raised.
        CrashReports.Forward(crash, new InvalidOperationException("while checking"));
        gate.SetResult();
        StartMenuFixture.WaitFor(() => crash.ReportsDone == 2);
        CrashReports.Forward(crash, new InvalidOperationException("after"));

        // Third visit: unavailable again; the flag stays up.
        crash.Status = DependencyStatus.Unavailable("Offline");
        h.Host.LoadScene(Constants.StartMenuScene);
        StartMenuFixture.WaitFor(() => crash.ReportsDone == 3);
        h.Host.Step();
        Assert.Equal("v1.1.5_cna", h.Label.Text);
        Assert.True(Constants.CrashReportingAvailable);
        CrashReports.Forward(crash, new InvalidOperationException("third"));

        // Only the errors sent after the second check finished are kept, including the one sent
        // when the client was unavailable again.
        Assert.Equal(new[] { "after", "third" }, crash.Errors.Select(e => e.Message));
    }

    [Fact]
    public void A_failing_reporter_never_reaches_the_guarded_operation()
    {
        Constants.CrashReportingAvailable = true;
        var crash = new TestCrashReporting { DependencyAnswer = TestCrashReporting.Answering.OnWorker, ThrowOnRecord = true };
        // Passes by returning: an exception escaping from Forward would fail the test.
        CrashReports.Forward(crash, new InvalidOperationException("boom"));
    }
}
