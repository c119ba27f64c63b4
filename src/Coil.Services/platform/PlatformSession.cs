using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform.Screens;

namespace Coil.Services.Platform;

/// <summary>What a platform knows of the match in play, whatever keeps its scores.</summary>
internal interface ISessionMatch
{
    string Code { get; }
    string EntryId { get; }
    MatchSettings Settings { get; }
    MatchRandom Random { get; }
}

/// <summary>
/// The part of a tournament platform that is the same over every back end (the SQLite store, the
/// tournament server): the game's receiver, the match in play and the results the results screen
/// shows, the lobby and results scenes, the music in them, and which screen the game comes back
/// to. Main thread only.
/// </summary>
internal sealed class PlatformSession<TMatch, TResults>(GameEngine engine, IPlatformScreens screens)
    where TMatch : class, ISessionMatch
    where TResults : class
{
    private readonly PlatformMusic music = new();
    private readonly MatchRandom idleRandom = new(0);
    private bool roomFromLobby;

    public ITournamentCallbacks? Receiver { get; private set; }

    /// <summary>The match now being played (or last played), or null.</summary>
    public TMatch? Match { get; private set; }

    /// <summary>The score the results screen shows: the last submitted or displayed one.</summary>
    public TResults? Results { get; set; }

    public void Launch(ITournamentCallbacks receiver)
    {
        Receiver = receiver ?? throw new ArgumentNullException(nameof(receiver));
        ShowLobby();
    }

    /// <summary>The match's shared random sequence; outside a match, one of its own.</summary>
    public int RandomRange(int min, int max) => (Match?.Random ?? idleRandom).Range(min, max);

    public void Begin(TMatch match, bool cashEnabled)
    {
        ArgumentNullException.ThrowIfNull(match);
        roomFromLobby = false;
        Match = match;
        Receiver?.OnMatchWillBegin(new TournamentMatch(match.Code, EntryParameters.Of(match.Settings, cashEnabled)));
    }

    public void EnterProgressionRoom()
    {
        if (Receiver == null) return;
        roomFromLobby = true;
        Receiver.OnProgressionRoomEnter();
    }

    public void LeavePlatform() => Receiver?.OnPlatformWillExit();

    /// <summary>The results of a score for the match in play; the lobby when no match was played.</summary>
    public void DisplayResults(Func<TMatch, TResults> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (Match is not { } match)
        {
            ShowLobby();
            return;
        }
        Results = results(match);
        ShowScene(LocalTournamentPlatform.ResultsScene);
    }

    /// <summary>
    /// Back from the snake room to the lobby it was opened from, not to an older match's results;
    /// back from a match to its results when <paramref name="resultsToShow"/> says there are any.
    /// </summary>
    public void Return(Func<TResults, bool> resultsToShow)
    {
        ArgumentNullException.ThrowIfNull(resultsToShow);
        bool toLobby = roomFromLobby;
        roomFromLobby = false;
        ShowScene(!toLobby && Results is { } shown && resultsToShow(shown) ? LocalTournamentPlatform.ResultsScene : LocalTournamentPlatform.LobbyScene);
    }

    public void ShowLobby() => ShowScene(LocalTournamentPlatform.LobbyScene);

    public void RegisterScenes()
    {
        engine.Scenes.Register(LocalTournamentPlatform.LobbyScene, scene => PlatformLobbyScreen.Build(scene, screens));
        engine.Scenes.Register(LocalTournamentPlatform.ResultsScene, scene => PlatformResultsScreen.Build(scene, screens));
    }

    private void ShowScene(string name)
    {
        if (!engine.Scenes.IsRegistered(name)) RegisterScenes();
        engine.Scenes.LoadScene(name);
    }

    public void RegisterMusic(string name, AudioClip clip) => music.Register(name, clip);

    public void RegisterMusic(string name, Func<AudioClip> clip) => music.Register(name, clip);

    public void ChooseMusic(string fileName, float volume) => music.Choose(fileName, engine, volume);

    public void StartMusic(Scene scene, float volume) => music.Start(scene, volume);

    public void SetMusicVolume(float volume) => music.SetVolume(volume);

    /// <summary>An answer on the main thread, never in the frame of its request.</summary>
    public void Deliver(long requestFrame, Action answer) => MainThreadDelivery.Deliver(engine, requestFrame, answer);
}
