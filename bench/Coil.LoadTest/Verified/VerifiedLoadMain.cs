/*
 * Turns the arguments into options, stops early if they are bad or PostgreSQL is unavailable, then
 * awaits one run and reports it as text, optional JSON and an exit code.
 */
using System.Text.Json;

namespace Coil.LoadTest.Verified;

/// <summary><c>Coil.LoadTest verified …</c>: one verified run, its figures printed; exit 0 only when every goal holds.</summary>
public static class VerifiedLoadMain
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static async Task<int> RunAsync(string[] args)
    {
        VerifiedLoadOptions options;
        // A missing value, unknown option or out-of-range number lands here: "--api 9" exits 2, as
        // the limit is 8.
        try { options = VerifiedLoadOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(VerifiedLoadOptions.Usage);
            return 2;
        }
        if (Coil.ServerTestSupport.PostgresCluster.UnavailableReason() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return 1;
        }
        var report = await new VerifiedLoadRun(options, Console.WriteLine).RunAsync();
        Console.WriteLine(report);
        // Written before the verdict, so a failed run keeps its figures too.
        if (options.OutputFile != null)
            await File.WriteAllTextAsync(options.OutputFile, JsonSerializer.Serialize(report, Indented));
        Console.WriteLine(report.Passed ? "All goals held." : "A goal failed.");
        // Retries and unanswered progress reports do not affect Passed; a timeout does.
        return report.Passed ? 0 : 1;
    }
}
