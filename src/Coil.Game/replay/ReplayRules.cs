using System.Globalization;
using System.Text;

namespace Coil.Game;

/// <summary>
/// The digest of the rules that shape a match. A replay made under other rules cannot re-simulate
/// to its outcome, so the verifier refuses it by this value rather than reporting a mismatch.
/// Raise <see cref="Version"/> with every change to how a match plays out; the tunable numbers
/// below are folded in as well, so changing one of them changes the digest by itself.
/// </summary>
public static class ReplayRules
{
    // 2: every key press of a frame counts, in order (before, one per frame, the first in key order).
    public const int Version = 2;

    public static ulong Digest { get; } = Compute();

    private static ulong Compute()
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"rules {Version};lives {Constants.DefaultNumLives};length {Constants.DefaultSnakeLength};");
        text.Append(inv, $"bonus {Constants.BonusPointsPerLifeLeft},{Constants.BonusPointsPerLevelCleared};time {Constants.DefaultTimeLimit};");
        text.Append(inv, $"default size {(int)Constants.DefaultMapSize};");
        foreach (var size in MapSizeTable.Sizes)
        {
            var f = MapSizeTable.Of(size);
            text.Append(inv, $"size {(int)size} {f.Width}x{f.Height} step {f.StepSeconds:R} growth {f.Growth} rocks {f.ObstaclesMin}-{f.ObstaclesMax} fruit {f.FruitKinds} gems {string.Join(',', f.Gems)};");
        }
        ulong digest = EventDigest.Seed;
        foreach (byte b in Encoding.UTF8.GetBytes(text.ToString())) digest = (digest ^ b) * 1099511628211UL;
        return digest;
    }
}
