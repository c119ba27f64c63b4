using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Starts the crash-reporting client on the start menu and raises
/// <see cref="Constants.CrashReportingAvailable"/> once the client reports itself ready.
/// Progress codes go on the shared diagnostic label, always written on the main thread.
/// </summary>
public sealed class CrashReportingInit : Behaviour
{
    public Label? DebugInfoText;
    public GameServices? Services;

    private MainThread? mainThread;
    private EngineLog? log;

    public void InitStart()
    {
        try
        {
            mainThread = Engine.MainThread;
            log = Engine.Log;
            DiagnosticLabel.Set(DebugInfoText, DiagnosticLabel.WithCrashReportingCode(DebugInfoText?.Text, "_ci"));
            var client = Services?.CrashReporting ?? throw new InvalidOperationException("No crash-reporting client.");
            client.CheckDependencies(OnDependencyResult);
        }
        catch
        {
            // Start-up problems of the reporter itself are never reported or shown.
        }
    }

    private void OnDependencyResult(DependencyStatus status)
    {
        // Runs on the client's worker thread: nothing here may escape.
        try
        {
            PostCode("_c1");
            try
            {
                PostCode("_c2");
                if (!status.Available)
                {
                    PostCode("_cna");
                    log?.LogError("Crash reporting could not resolve all of its dependencies: " + status.Name);
                    return;
                }
                PostCode("_ca");
                Constants.CrashReportingAvailable = true;
                _ = Services?.CrashReporting.DefaultInstance;
            }
            catch
            {
                PostCode("_ce");
            }
        }
        catch
        {
        }
    }

    private void PostCode(string code)
    {
        var thread = mainThread ?? throw new InvalidOperationException("InitStart has not run.");
        thread.Post(() =>
        {
            try { DiagnosticLabel.Set(DebugInfoText, DiagnosticLabel.WithCrashReportingCode(DebugInfoText?.Text, code)); }
            catch { }
        });
    }
}
