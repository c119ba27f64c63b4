namespace Coil.Engine;

/// <summary>
/// FNV-1a, 64 bit: a fast hash that tells damaged or different bytes apart, not a secret one, and
/// loads no cryptography library. Stored checksums and seeds rest on it, so it never changes.
/// </summary>
public static class Fnv1a
{
    public const ulong Offset = 14695981039346656037UL;
    public const ulong Prime = 1099511628211UL;

    public static ulong Of(ReadOnlySpan<byte> data)
    {
        ulong hash = Offset;
        foreach (byte b in data) hash = (hash ^ b) * Prime;
        return hash;
    }
}
