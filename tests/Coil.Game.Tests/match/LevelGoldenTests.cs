using Coil.Services.Platform;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>
/// Match codes promise every competitor the same maps, in every build. These dumps were taken from
/// the game and are checked in: any change to placement, draw order or candidate order fails here
/// with the first line that differs. Set COIL_UPDATE_GOLDEN=1 to write them anew after a change of
/// the rules that is meant (and say so in the commit).
/// </summary>
public sealed class LevelGoldenTests
{
    private const int Levels = 4;

    public static TheoryData<ulong, int> Cases()
    {
        var data = new TheoryData<ulong, int>();
        foreach (ulong seed in new ulong[] { 1, 42, 20_261_224, ulong.MaxValue })
            for (int size = 1; size <= 3; size++) data.Add(seed, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Levels_match_their_recorded_dumps(ulong seed, int size)
    {
        string actual = RenderLevels(seed, size);
        string file = $"levels-seed{seed}-size{size}.txt";
        if (Environment.GetEnvironmentVariable("COIL_UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(Path.Combine(SourceFolder(), file), actual);
            return;
        }
        string expected = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "golden", file)).ReplaceLineEndings("\n");
        if (expected == actual) return;

        var e = expected.Split('\n');
        var a = actual.Split('\n');
        int line = 0;
        while (line < Math.Min(e.Length, a.Length) && e[line] == a[line]) line++;
        Assert.Fail($"{file} differs at line {line + 1}:\n expected: {(line < e.Length ? e[line] : "(end)")}\n actual:   {(line < a.Length ? a[line] : "(end)")}");
    }

    private static string RenderLevels(ulong seed, int size)
    {
        // Each level is rendered from a fresh sequence, as a player meets it after the levels before.
        var sb = new System.Text.StringBuilder();
        for (int level = 1; level <= Levels; level++) sb.Append(LevelDump.Render(seed, size, level, new MatchRandom(seed).Range));
        return sb.ToString();
    }

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "golden");
}
