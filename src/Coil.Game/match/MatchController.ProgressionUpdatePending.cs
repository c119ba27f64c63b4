namespace Coil.Game;

// The answers to the progression read: the end-of-match update fills these in; this file goes away then.
public sealed partial class MatchController
{
    internal void OnReceivedProgressionData(IReadOnlyDictionary<string, object>? map) { }

    internal void OnReceivedProgressionDataFail(string reason) =>
        LogCrashReportException(CrashReports.FromFailure("OnReceivedProgressionDataFail: ", reason));
}
