/*
 * Feeds the verifier damaged, out-of-range and randomly mutated replays, and checks that each is
 * refused with a fitting reason. The cases start from the bot's short recorded match, except a few
 * built from scratch. Damage is done either to the finished file, where the prefix and checksum
 * can catch it, or to the contents before they are packed again, so that the reader has to judge
 * the values themselves. A round trip through writer and reader shows that sound data comes back
 * unchanged.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests.Replay;

/// <summary>Untrusted replay bytes: every kind of damage gets its reason, quickly, and nothing else.</summary>
// Recording the fixture replays sets the match parameters the "Game" scene reads.
public class ReplayReaderTests
{
    /// <summary>
    /// Decodes the file again on each access, so tests keep the result in a local.
    /// </summary>
    private static ReplayData Short => ReplayFixture.Decode(ReplayFixture.ShortBotReplay);

    /// <summary>
    /// Each name picks an arm of the switch in the test. A name without its own arm falls to the
    /// last one, as "absurd body length" does here, so a misspelt name would quietly test that
    /// case.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "empty", "truncated" },
        { "truncated prefix", "truncated" },
        { "truncated body", "checksum" },
        { "wrong magic", "magic" },
        { "wrong version", "format version 9" },
        { "oversized", "larger than" },
        { "body length lies", "not the stated length" },
        { "absurd body length", "exceeds" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_files_say_why(string damage, string reason)
    {
        var file = ReplayFixture.ShortBotReplay.ToArray();
        // The version is written at offset 4 and the body length at offset 8, both little-endian.
        // The lying length is one more than the true one, and the oversized file is one byte over
        // the limit.
        byte[] bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "truncated prefix" => file[..10],
            "truncated body" => file[..^5],
            "wrong magic" => Patch(file, f => f[0] = (byte)'X'),
            "wrong version" => Patch(file, f => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), 9)),
            "oversized" => new byte[ReplayFormat.MaxFileBytes + 1],
            "body length lies" => Patch(file, f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(8)) + 1)),
            _ => Patch(file, f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), uint.MaxValue)),
        };
        AssertDamaged(bad, reason);
    }

    public static TheoryData<string, string> DamagedContents => new()
    {
        { "map size", "map size 9" },
        { "time limit", "time limit" },
        { "snake", "snake" },
        { "frame time", "lasts" },
        { "negative frame time", "lasts" },
        { "input past the end", "input for" },
        { "lives", "lives left" },
        { "score", "score" },
        { "ending", "ending" },
        { "key bits", "keys" },
        { "position", "position" },
        { "view", "view width" },
    };

    /// <summary>Well-formed files with values no match can have.</summary>
    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void Values_out_of_range_say_which(string field, string reason)
    {
        var d = Short;
        var h = d.Header;
        // Copied out because Set writes into the array it is given.
        var micros = d.FrameMicros.ToArray();
        var inputs = d.Inputs.ToArray();
        // "position" takes the last arm, with NaN as a coordinate. For "input past the end" the
        // last input is the one moved, to five beyond the frame count, since moving it later can't
        // upset the order of the inputs.
        var bad = field switch
        {
            "map size" => d.With(header: h with { MapSize = 9 }),
            "time limit" => d.With(header: h with { TimeLimit = 0 }),
            "snake" => d.With(header: h with { Snake = 12 }),
            "frame time" => d.With(frameMicros: Set(micros, 3, 10_000_000)),
            "negative frame time" => d.With(frameMicros: Set(micros, 3, -1)),
            "input past the end" => d.With(inputs: Set(inputs, inputs.Length - 1, inputs[^1] with { Frame = micros.Length + 5 })),
            "lives" => d.With(outcome: d.Outcome with { LivesLeft = 4 }),
            "score" => d.With(outcome: d.Outcome with { Score = -5 }),
            "ending" => d.With(outcome: d.Outcome with { Ending = (MatchEnding)7 }),
            "key bits" => d.With(inputs: Set(inputs, 0, inputs[0] with { Keys = 1 << 20 })),
            "view" => d.With(inputs: Set(inputs, 0, inputs[0] with { ViewWidth = 100_000 })),
            _ => d.With(inputs: Set(inputs, 0, inputs[0] with { PointerMoved = true, Pointer = new System.Numerics.Vector2(float.NaN, 0) })),
        };
        AssertDamaged(ReplayWriter.Write(bad), reason);
    }

    [Fact]
    public void An_absurd_frame_count_is_refused_before_anything_is_allocated_for_it()
    {
        var body = new ByteBuffer(64);
        body.VarUInt(1); body.Byte((byte)'1');
        body.VarUInt(7); body.VarUInt(60); body.Byte(1); body.Byte(0); body.VarUInt(0); body.UInt64(ReplayRules.Digest);
        // The count equals the limit, so a check for more than MaxFrames would let it pass. No
        // frame data follows it, which leaves the shortness of the body as the ground for refusal.
        body.VarUInt(ReplayFormat.MaxFrames);
        // Counted for this thread alone, so tests running in parallel don't add to it. The
        // allowance of 1,000,000 bytes also has to cover the wrapping and the assertions.
        long before = GC.GetAllocatedBytesForCurrentThread();
        AssertDamaged(ReplayWriter.Wrap(body.Written), "frames in");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);
    }

    /// <summary>Fixed steps, the window's whole milliseconds (stored in their own short form), and a mix.</summary>
    [Theory]
    [InlineData("fixed")]
    [InlineData("whole milliseconds")]
    [InlineData("mixed")]
    public void A_round_trip_keeps_every_field(string times)
    {
        var d = Short;
        // In the mixed pattern 16,001 is not a whole number of milliseconds, so the short form
        // can't hold all of its times.
        int[] pattern = times switch
        {
            "fixed" => new[] { 16_667 },
            "whole milliseconds" => new[] { 16_000, 17_000, 0, 250_000, 33_000 },
            _ => new[] { 16_000, 16_001, 250_000, 0 },
        };
        // The pattern repeats over the frames: with four entries, frame 5 gets entry 1. The new
        // times no longer fit the recorded outcome, which is no matter because the file is only
        // decoded here, not verified.
        d = d.With(frameMicros: Enumerable.Range(0, d.FrameCount).Select(i => pattern[i % pattern.Length]).ToArray());
        var again = ReplayFixture.Decode(ReplayWriter.Write(d));
        Assert.Equal(d.Header, again.Header);
        Assert.Equal(d.FrameMicros, again.FrameMicros);
        Assert.Equal(d.Inputs, again.Inputs);
        Assert.Equal(d.Touches, again.Touches);
        Assert.Equal(d.PointerEvents, again.PointerEvents);
        Assert.Equal(d.Outcome, again.Outcome);
    }

    /// <summary>
    /// Thousands of mutations of real replays, of the file and of the body under a fresh checksum:
    /// each is classified, none throws, none runs long, and none verifies to another outcome.
    /// </summary>
    [Fact]
    [Trait("Category", "Fuzz")]
    public void Mutated_replays_are_classified_and_never_verify_to_another_outcome()
    {
        // The fixed seed makes the same mutations on each run, so a failing case can be repeated.
        var random = new Random(20261224);
        var file = ReplayFixture.ShortBotReplay;
        var original = Short.Outcome;
        var body = Decompress(file);
        var counts = new Dictionary<VerificationKind, int>();
        var slowest = TimeSpan.Zero;
        for (int n = 0; n < 4000; n++)
        {
            bool inBody = n % 2 == 1;
            var bytes = Mutate(random, inBody ? body : file);
            // Wrapping gives the mutated body a matching checksum. Without it the damage would be
            // caught there and the parsing behind it would go untested.
            if (inBody) bytes = ReplayWriter.Wrap(bytes);
            var watch = Stopwatch.StartNew();
            var result = ReplayVerifier.Verify(bytes);
            if (watch.Elapsed > slowest) slowest = watch.Elapsed;
            counts[result.Kind] = counts.GetValueOrDefault(result.Kind) + 1;
            // Verified is allowed because a mutation can change nothing, such as a byte
            // overwritten with its own value.
            if (result.Kind == VerificationKind.Verified) Assert.Equal(original, result.SimulatedOutcome);
            else Assert.False(string.IsNullOrEmpty(result.Reason));
        }
        Assert.True(slowest < TimeSpan.FromSeconds(5), $"slowest case {slowest}");
        // A floor of 1000 out of 4000 guards against mutations that hardly damage anything.
        Assert.True(counts.GetValueOrDefault(VerificationKind.Damaged) > 1000);
    }

    /// <summary>
    /// Picks one of four kinds of damage: one to three bit flips, one byte overwritten, a cut that
    /// loses at least the last byte and may leave nothing, or one to five random bytes inserted
    /// before an existing one. The source must not be empty.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] source)
    {
        var bytes = source.ToArray();
        switch (random.Next(4))
        {
            case 0:
                for (int k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            case 1:
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 2:
                return bytes[..random.Next(bytes.Length)];
            default:
                int at = random.Next(bytes.Length);
                var extra = new byte[random.Next(1, 6)];
                random.NextBytes(extra);
                return [.. bytes[..at], .. extra, .. bytes[at..]];
        }
    }

    private static byte[] Decompress(byte[] file)
    {
        // The prefix states the unpacked length, which sizes the buffer; Brotli reports failure if
        // the body doesn't fit.
        var body = new byte[BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8))];
        Assert.True(System.IO.Compression.BrotliDecoder.TryDecompress(file.AsSpan(ReplayFormat.PrefixLength), body, out _));
        return body;
    }

    private static void AssertDamaged(byte[] file, string reason)
    {
        // Goes through the whole verifier, so an exception fails the test as surely as a wrong
        // kind does.
        var result = ReplayVerifier.Verify(file);
        Assert.Equal(VerificationKind.Damaged, result.Kind);
        Assert.Contains(reason, result.Reason, StringComparison.Ordinal);
    }

    private static byte[] Patch(byte[] file, Action<byte[]> change)
    {
        var copy = file.ToArray();
        change(copy);
        return copy;
    }

    private static T[] Set<T>(T[] array, int index, T value)
    {
        // Writes in place and returns the same array so that it fits inside a With expression,
        // unlike Patch, which changes a copy.
        array[index] = value;
        return array;
    }
}
