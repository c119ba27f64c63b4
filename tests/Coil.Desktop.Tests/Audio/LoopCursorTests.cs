/*
 * Checks how LoopCursor.Fill cuts a clip into fixed-size pieces, both looping and running out.
 * Position carries over from one Fill to the next, so each test makes its own cursor and reader,
 * and the order of its calls matters. Fill's result is checked apart from the samples: it stays
 * true for one silent piece after the clip's last samples, then turns false.
 */
using Coil.Engine;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class LoopCursorTests
{
    /// <summary>
    /// Ten distinct, non-zero values (100 to 1000), so a skipped or repeated sample shows and none
    /// passes for silence.
    /// </summary>
    private static readonly short[] Clip = Enumerable.Range(1, 10).Select(i => (short)(i * 100)).ToArray();

    private static IClipReader Reader(short[] samples) => new AudioClip("clip", samples, 1000).OpenReader();

    [Theory]
    [InlineData(4)]  // pieces that cross the clip's end
    [InlineData(5)]  // pieces that meet it exactly
    [InlineData(23)] // a piece longer than the clip holds it more than once
    public void A_loop_hands_out_the_clips_samples_over_and_over_without_a_gap(int pieceLength)
    {
        var cursor = new LoopCursor();
        var reader = Reader(Clip);
        var heard = new List<short>();
        var piece = new short[pieceLength];
        // Twelve pieces wrap the clip at every length: 48 samples for 4, 60 for 5, 276 for 23.
        for (int i = 0; i < 12; i++)
        {
            Assert.True(cursor.Fill(reader, piece, looping: true));
            heard.AddRange(piece);
        }
        Assert.Equal(Enumerable.Range(0, heard.Count).Select(i => Clip[i % Clip.Length]), heard);
    }

    [Fact]
    public void A_clip_that_no_longer_loops_plays_to_its_end_then_ends_once_its_last_piece_is_heard()
    {
        var cursor = new LoopCursor();
        var reader = Reader(Clip);
        var piece = new short[4];
        Assert.True(cursor.Fill(reader, piece, looping: true));   // 1..4
        Assert.True(cursor.Fill(reader, piece, looping: true));   // 5..8
        Assert.True(cursor.Fill(reader, piece, looping: false));  // the last two, then silence
        Assert.Equal(new short[] { 900, 1000, 0, 0 }, piece);
        Assert.True(cursor.Fill(reader, piece, looping: false));  // silence while that piece plays
        Assert.Equal(new short[4], piece);
        Assert.False(cursor.Fill(reader, piece, looping: false)); // and now it has been heard
    }

    [Fact]
    public void A_clip_that_ends_with_a_full_piece_is_heard_after_two_more()
    {
        var cursor = new LoopCursor();
        // Eight samples fill two pieces of four, so no piece mixes samples with silence.
        var reader = Reader(Clip[..8]);
        var piece = new short[4];
        Assert.True(cursor.Fill(reader, piece, looping: false));
        Assert.True(cursor.Fill(reader, piece, looping: false)); // ends exactly here
        Assert.Equal(new short[] { 500, 600, 700, 800 }, piece);
        Assert.True(cursor.Fill(reader, piece, looping: false));
        Assert.False(cursor.Fill(reader, piece, looping: false));
    }

    [Fact]
    public void An_empty_clip_gives_silence()
    {
        var cursor = new LoopCursor();
        // Non-zero beforehand, so the zeros expected below must have been written by Fill.
        var piece = new short[] { 7, 7, 7 };
        Assert.True(cursor.Fill(Reader(Array.Empty<short>()), piece, looping: true));
        Assert.Equal(new short[3], piece);
    }
}
