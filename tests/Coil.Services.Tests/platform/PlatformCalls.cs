using Coil.Game;
using Coil.Services.Platform.Screens;
using Coil.Services.Platform;

namespace Coil.Services.Tests.Platform;

/// <summary>The calls the fixtures of both platforms make the same way, settling after each.</summary>
internal static class PlatformCalls
{
    /// <summary>Enters a tournament; returns the match the game was told about, or throws with the failure.</summary>
    public static TournamentMatch Enter(IPlatformScreens screens, TestReceiver receiver, Action settle, MatchSettings settings, string? code)
    {
        int before = receiver.Matches.Count;
        string? failure = null;
        screens.EnterTournament(settings, code, r => failure = r);
        settle();
        if (failure != null) throw new InvalidOperationException(failure);
        if (receiver.Matches.Count != before + 1) throw new InvalidOperationException("The match did not begin.");
        return receiver.Matches[^1];
    }

    /// <summary>"ok" or the failure's reason.</summary>
    public static string? Submit(ITournamentPlatform platform, Action settle, int score)
    {
        string? outcome = null;
        platform.SubmitScore(score, () => outcome = "ok", r => outcome = r);
        settle();
        return outcome;
    }
}
