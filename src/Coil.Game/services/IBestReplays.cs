namespace Coil.Game;

/// <summary>Where the best run of a match code comes from, to race it: the player's own, or the code's top verified one.</summary>
public interface IBestReplays
{
    /// <summary>The best replay of <paramref name="matchCode"/> to race, or null when there is none (or it cannot be read).</summary>
    ReplayData? Best(string matchCode, ulong playerId);

    /// <summary>The best run comes later (over a network): the match asks <see cref="Fetch"/> rather than <see cref="Best"/>.</summary>
    bool Fetches => false;

    /// <summary>
    /// Asks for the best run of <paramref name="matchCode"/>; <paramref name="answer"/> is called once,
    /// on any thread, now or later: with the run, or with null and a short reason to show (null: say nothing).
    /// </summary>
    void Fetch(string matchCode, ulong playerId, Action<ReplayData?, string?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        answer(Best(matchCode, playerId), null);
    }
}

/// <summary>Whether matches race the best run of their code: a preference the settings and the lobby switch.</summary>
public static class GhostSetting
{
    public const string PreferenceKey = "RaceTheBest";

    public static bool Enabled(Coil.Engine.Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        return preferences.GetInt(PreferenceKey, 1) != 0;
    }

    public static void Set(Coil.Engine.Preferences preferences, bool on)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.SetInt(PreferenceKey, on ? 1 : 0);
        preferences.Save();
    }
}
