/*
 * Runs the verifier command in-process on files written to a temporary folder and checks its exit
 * code and its output text. Write puts a replay on disk and returns its full path, which is also
 * how the command's line for that file must begin. Run captures the output as separate lines, so a
 * test can match each one to the argument at the same position.
 */
using Coil.Game;
using Coil.Verifier;
using Xunit;

namespace Coil.Game.Tests.Replay;

// Recording the fixture replays sets the match parameters the "Game" scene reads.
public sealed class VerifierCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and Dispose removes
    /// it with its files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("coil-verifier-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Prints_one_line_per_file_in_order_and_exits_zero_only_when_all_verify()
    {
        var good = Write("good.replay", ReplayFixture.ShortBotReplay);
        var data = ReplayFixture.Decode(ReplayFixture.ShortBotReplay);
        // Rewritten as a whole after the score is raised by 100, so the file is well formed and
        // fails only when the outcomes are compared.
        var tampered = Write("tampered.replay", ReplayWriter.Write(data.With(outcome: data.Outcome with { Score = data.Outcome.Score + 100 })));
        var flipped = ReplayFixture.ShortBotReplay.ToArray();
        // Flips one bit in the third byte from the end without rewriting the file, so the checksum
        // no longer matches.
        flipped[^3] ^= 0x10;
        var damaged = Write("flipped.replay", flipped);
        // Ten bytes over the limit; the size must be reported, not the meaningless content.
        var huge = Write("huge.replay", new byte[ReplayFormat.MaxFileBytes + 10]);
        // Only the path is made; nothing is written there.
        var missing = Path.Combine(folder, "missing.replay");

        var (code, lines) = Run(good);
        Assert.Equal(VerifierCommand.AllVerified, code);
        Assert.StartsWith(good + ": verified (match 11, player 7, score ", Assert.Single(lines), StringComparison.Ordinal);

        (code, lines) = Run(good, tampered, damaged, huge, missing);
        Assert.Equal(VerifierCommand.NotAllVerified, code);
        // One bad file must not stop the run: all five arguments get a line, in the order given.
        Assert.Equal(5, lines.Length);
        Assert.StartsWith(good + ": verified", lines[0], StringComparison.Ordinal);
        Assert.StartsWith(tampered + ": mismatch: the outcome differs; recorded score ", lines[1], StringComparison.Ordinal);
        // The simulated score is the one really played, without the added 100.
        Assert.Contains("; simulated score " + data.Outcome.Score + ",", lines[1], StringComparison.Ordinal);
        Assert.Equal(damaged + ": damaged: checksum does not match (truncated or altered)", lines[2]);
        Assert.Equal(huge + ": damaged: larger than 1048576 bytes", lines[3]);
        Assert.Equal(missing + ": missing: there is no such file", lines[4]);

        // A folder given as a file is said to be one.
        (code, lines) = Run(folder);
        Assert.Equal(VerifierCommand.NotAllVerified, code);
        Assert.Equal(folder + ": not a file: it is a folder", Assert.Single(lines));
    }

    [Fact]
    public void No_files_is_a_usage_error()
    {
        var error = new StringWriter();
        Assert.Equal(VerifierCommand.UsageError, VerifierCommand.Run(Array.Empty<string>(), new StringWriter(), error));
        Assert.Contains("usage", error.ToString(), StringComparison.Ordinal);
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Trimming the entries drops the carriage return that Windows line ends leave after splitting
    /// on '\n'. The error text is discarded here, so a test that needs it calls the command itself.
    /// </summary>
    private static (int Code, string[] Lines) Run(params string[] files)
    {
        var output = new StringWriter();
        int code = VerifierCommand.Run(files, output, new StringWriter());
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
