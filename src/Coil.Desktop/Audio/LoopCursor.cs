using Coil.Engine;

namespace Coil.Desktop;

/// <summary>
/// Where a streamed clip is: hands out its samples one piece at a time, from its end straight on to
/// its start while it loops, and silence once it has ended.
/// </summary>
internal struct LoopCursor
{
    private bool ended;
    private int silentPieces;

    /// <summary>Fills <paramref name="piece"/>; false once two pieces of silence have followed the clip's end, so all of it has been heard.</summary>
    public bool Fill(IClipReader reader, Span<short> piece, bool looping)
    {
        if (ended && looping)
        {
            reader.Rewind();
            ended = false;
            silentPieces = 0;
        }
        int filled = 0;
        bool rewound = false;
        while (!ended && filled < piece.Length)
        {
            int n = reader.Read(piece[filled..]);
            filled += n;
            if (filled == piece.Length || (n == 0 && rewound)) break; // full, or a clip with nothing in it
            if (!looping) ended = true;
            else
            {
                reader.Rewind();
                rewound = true;
            }
        }
        piece[filled..].Clear();
        // The mixer plays two pieces in turn: the second silent one means the one holding the end is done too.
        return !ended || filled > 0 || ++silentPieces < 2;
    }
}
