namespace Coil.Game;

/// <summary>
/// Guard for the score, lives and levels-cleared counters: a value stored through <see cref="Write"/>
/// reads back unchanged, a value edited behind its back reads 0.
/// </summary>
public static class TamperGuard
{
    private const int Key = unchecked((int)0x5F3759DF);

    public static void Write(int value, out int stored, out int checksum)
    {
        stored = value;
        checksum = Mix(value);
    }

    public static int Read(int stored, int checksum) => Mix(stored) == checksum ? stored : 0;

    private static int Mix(int value)
    {
        unchecked
        {
            uint x = (uint)(value ^ Key);
            x ^= x >> 16;
            x *= 0x7feb352d;
            x ^= x >> 15;
            x *= 0x846ca68b;
            x ^= x >> 16;
            return (int)x;
        }
    }
}
