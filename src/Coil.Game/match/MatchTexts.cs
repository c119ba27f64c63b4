using System.Globalization;

namespace Coil.Game;

/// <summary>
/// The match's changing texts for the values play reaches, built once so eating and dying allocate
/// no strings; other values are built when asked for.
/// </summary>
internal static class MatchTexts
{
    private const int CachedRuns = 16;
    private const int CachedLives = 10;
    private const int DefaultBaseScore = 10;

    private static readonly string[] Combos = Build(CachedRuns, BuildCombo);
    private static readonly string[] Blips = Build(CachedRuns, static k => BuildBlip(k * k * DefaultBaseScore));
    private static readonly string[] Lives = Build(CachedLives, BuildLivesLeft);

    /// <summary>The notification of a run of <paramref name="k"/>.</summary>
    public static string Combo(int k) => (uint)k < CachedRuns ? Combos[k] : BuildCombo(k);

    /// <summary>The blip of a run of <paramref name="k"/> worth <paramref name="points"/>.</summary>
    public static string Blip(int k, int points) =>
        (uint)k < CachedRuns && points == k * k * DefaultBaseScore ? Blips[k] : BuildBlip(points);

    public static string LivesLeft(int lives) => (uint)lives < CachedLives ? Lives[lives] : BuildLivesLeft(lives);

    private static string BuildCombo(int k) => "       x" + k.ToString(CultureInfo.InvariantCulture) + " Combo";

    private static string BuildBlip(int points) => "+" + points.ToString(CultureInfo.InvariantCulture);

    private static string BuildLivesLeft(int lives) =>
        lives.ToString(CultureInfo.InvariantCulture) + (lives > 1 ? " Lives Left" : " Life Left");

    private static string[] Build(int count, Func<int, string> text)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = text(i);
        return texts;
    }
}
