using System.Globalization;
using Coil.Game;

namespace Coil.Verifier;

/// <summary>
/// Verifies replay files: one line per file, in the order given, and exit code 0 only when every
/// one verified (1 otherwise, 2 for a bad command line). Files are checked side by side.
/// </summary>
public static class VerifierCommand
{
    public const int AllVerified = 0, NotAllVerified = 1, UsageError = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Count == 0 || args.Any(a => a is "-h" or "--help"))
        {
            (args.Count == 0 ? error : output).WriteLine("usage: Coil.Verifier FILE...   re-simulates each replay and compares its outcome");
            return args.Count == 0 ? UsageError : AllVerified;
        }
        var lines = new string[args.Count];
        var verified = new bool[args.Count];
        Parallel.For(0, args.Count, i =>
        {
            // A file that is not there, or cannot be read, is not a damaged replay: the line says which.
            if (ReplayFile.Problem(args[i]) is { } problem)
            {
                lines[i] = args[i] + ": " + problem;
                return;
            }
            var result = VerifyFile(args[i]);
            verified[i] = result.IsVerified;
            lines[i] = args[i] + ": " + Describe(result);
        });
        foreach (string line in lines) output.WriteLine(line);
        return verified.All(v => v) ? AllVerified : NotAllVerified;
    }

    public static VerificationResult VerifyFile(string path)
    {
        var bytes = ReplayFile.Read(path, out string reason);
        return bytes == null
            ? new VerificationResult(VerificationKind.Damaged, reason, null, null, null, 0, 0)
            : ReplayVerifier.Verify(bytes);
    }

    public static string Describe(VerificationResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var inv = CultureInfo.InvariantCulture;
        return result.Kind switch
        {
            VerificationKind.Verified => string.Create(inv,
                $"verified (match {result.Header!.MatchCode}, player {result.Header.PlayerId}, {result.RecordedOutcome}, {result.FrameCount} frames, {result.TotalGameMicros / 1e6:F1} s)"),
            VerificationKind.Mismatch => string.Create(inv,
                $"mismatch: {result.Reason}; recorded {result.RecordedOutcome}; simulated {result.SimulatedOutcome}"),
            _ => "damaged: " + result.Reason,
        };
    }
}
