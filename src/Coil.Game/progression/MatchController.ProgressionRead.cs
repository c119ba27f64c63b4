namespace Coil.Game;

// The read of the player's progression record at the end of a match.
public sealed partial class MatchController
{
    internal void GetProgressionData()
    {
        try
        {
            RetryGetProgressionDataDialog?.SetActive(false);
            Platform.GetProgressionData(ProgressionSchema.Namespace, ProgressionRecord.MatchReadKeys, OnReceivedProgressionData, OnReceivedProgressionDataFail);
        }
        catch (Exception ex)
        {
            // The dialog lets the player ask again.
            try { RetryGetProgressionDataDialog?.SetActive(true); }
            catch (Exception dialogError) { LogCrashReportException(dialogError); }
            LogAndReport(ex);
        }
    }
}
