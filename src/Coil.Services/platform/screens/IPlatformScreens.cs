using Coil.Engine;
using Coil.Services.Platform;

namespace Coil.Services.Platform.Screens;

/// <summary>
/// What the lobby and results screens read and ask of a platform, so the local and the online
/// platform share one pair of screens. Every answer arrives later, on the main thread.
/// </summary>
public interface IPlatformScreens
{
    /// <summary>A code the lobby offers instead of a random one, with "Use code" on; null for a new code each visit.</summary>
    string? LobbyMatchCode { get; }

    /// <summary>True when a new match's code is drawn by the platform on entry (a tournament server), so the lobby cannot show it before.</summary>
    bool DrawsNewCodes => false;

    /// <summary>The settings last asked for in this run, so the lobby comes back with the player's choices.</summary>
    MatchSettings? LastRequestedSettings { get; }

    /// <summary>The player the screens show (0 while none is known).</summary>
    ulong CurrentPlayerId { get; }

    /// <summary>
    /// Finds the player's own replay of a match (code, player id) and returns what opens it, or
    /// null when there is none; the results screen offers Watch only then.
    /// </summary>
    Func<string, ulong, Action?>? OwnReplay { get; set; }

    float MusicVolume { get; set; }
    float SfxVolume { get; set; }

    void LoadLobby(Action<LobbyState> onLoaded, Action<string> onFailure);

    /// <summary>Makes a new player the current one; a null name gets "Player N".</summary>
    void CreatePlayer(string? name, Action<LobbyState> onLoaded, Action<string> onFailure);

    void SwitchToNextPlayer(Action<LobbyState> onLoaded, Action<string> onFailure);

    /// <summary>Whether the lobby may rename the current player (a tournament server keeps the name a player registered with).</summary>
    bool RenamesPlayers => false;

    /// <summary>Gives the current player a new name (cleaned as every name is), then reloads the lobby.</summary>
    void RenamePlayer(string name, Action<LobbyState> onLoaded, Action<string> onFailure) =>
        onFailure("This platform keeps the name a player registered with.");

    /// <summary>The current player's name, as replay files are named; null while none is known.</summary>
    string? CurrentPlayerName => null;
    void SetCashGamesEnabled(bool enabled, Action<LobbyState> onLoaded, Action<string> onFailure);

    /// <summary>
    /// Enters a tournament with a friend's code or, when null, a new one; the game is then told the
    /// match begins. <paramref name="freshCode"/>: the code is one the lobby drew for a new match,
    /// so another is taken if it was played before. <paramref name="onRecorded"/> is told, just
    /// before the match begins, the code and the settings it is played with.
    /// </summary>
    void EnterTournament(MatchSettings requested, string? matchCode, Action<string> onFailure, Action? onBegun = null, bool freshCode = false,
        Action<string, MatchSettings>? onRecorded = null);

    /// <summary>True when the platform matches players of close ratings (Play now); otherwise only codes are played.</summary>
    bool OffersMatchmaking => false;

    /// <summary>Enters a matched pool with these settings; the game is then told the match begins. Only where <see cref="OffersMatchmaking"/>.</summary>
    void EnterPool(MatchSettings requested, Action<string> onFailure, Action? onBegun = null) => onFailure(RankedOnline);

    /// <summary>Said where matches are played only by code.</summary>
    public const string RankedOnline = "Ranked matches are online.";

    /// <summary>The wall clock the screens pace their refreshes by (a test gives its own).</summary>
    TimeProvider Time => TimeProvider.System;

    /// <summary>The results the results screen shows: the last submitted or displayed score, or null.</summary>
    void LoadResults(Action<MatchResults?> onLoaded, Action<string> onFailure);

    /// <summary>Sends the submissions kept unsent now (the results' Retry), then reloads the results; without an outbox of its own a platform only reloads.</summary>
    void RetryPendingSubmissions(Action<MatchResults?> onLoaded, Action<string> onFailure) => LoadResults(onLoaded, onFailure);

    /// <summary>True when the platform's store could not be opened and it offers to play on one in memory.</summary>
    bool OffersPlayWithoutSaving => false;

    /// <summary>Carries on with a store in memory (nothing is kept), then reloads the lobby.</summary>
    void PlayWithoutSaving(Action<LobbyState> onLoaded, Action<string> onFailure) => LoadLobby(onLoaded, onFailure);

    /// <summary>Plays the same settings again under a new code.</summary>
    void PlayAgain(Action<string> onFailure);

    void ShowLobby();
    void EnterProgressionRoom();
    /// <summary>Closes the platform: the game is told it exits.</summary>
    void LeavePlatform();

    /// <summary>Starts the platform's background music in a screen's scene.</summary>
    void StartMusic(Scene scene);

    /// <summary>Blocks until the work asked for so far has been answered or given up (tests, shutdown, development starts).</summary>
    bool WaitForIdle(TimeSpan timeout);
}
