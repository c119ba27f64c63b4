namespace Coil.Desktop;

/// <summary>
/// Where a streamed clip is: hands out its samples one piece at a time, from its end straight on to
/// its start while it loops, and silence once it has ended.
/// </summary>
internal struct LoopCursor
{
    private int position;
    private int silentPieces;

    /// <summary>Fills <paramref name="piece"/>; false once two pieces of silence have followed the clip's end, so all of it has been heard.</summary>
    public bool Fill(ReadOnlySpan<short> samples, Span<short> piece, bool looping)
    {
        if (!looping && position >= samples.Length)
        {
            piece.Clear();
            // The mixer plays two pieces in turn: the second silent one means the one holding the end is done too.
            return ++silentPieces < 2;
        }
        int filled = 0;
        while (filled < piece.Length && samples.Length > 0)
        {
            if (position >= samples.Length)
            {
                if (!looping) break;
                position = 0;
            }
            int n = Math.Min(piece.Length - filled, samples.Length - position);
            samples.Slice(position, n).CopyTo(piece[filled..]);
            filled += n;
            position += n;
        }
        piece[filled..].Clear();
        return true;
    }
}
