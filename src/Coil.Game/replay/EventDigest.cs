using Coil.Engine;

namespace Coil.Game;

/// <summary>FNV-1a (64 bit) over the match's events, word by word, so no buffer is needed.</summary>
internal static class EventDigest
{
    public const ulong Seed = Fnv1a.Offset;
    private const ulong Prime = Fnv1a.Prime;

    public static ulong Add(ulong digest, long frame, int kind, int a, int b)
    {
        digest = Mix(digest, (ulong)frame);
        digest = Mix(digest, (uint)kind);
        digest = Mix(digest, (uint)a);
        return Mix(digest, (uint)b);
    }

    public static ulong Mix(ulong digest, ulong word)
    {
        for (int i = 0; i < 8; i++)
        {
            digest ^= (byte)(word >> (8 * i));
            digest *= Prime;
        }
        return digest;
    }
}
