using System.Globalization;
using Coil.Game;

namespace Coil.Services.Platform;

// What the platform's own screens ask of it. Answers arrive like every other: later, on the main thread.
public sealed partial class LocalTournamentPlatform
{
    public const int MatchCodeDigits = 6;

    public void LoadLobby(Action<LobbyState> onLoaded, Action<string> onFailure) =>
        Run(engine.Clock.FrameCount, onFailure, s => LobbyAnswer(s, onLoaded));

    public void CreatePlayer(string? name, Action<LobbyState> onLoaded, Action<string> onFailure) =>
        Run(engine.Clock.FrameCount, onFailure, s =>
        {
            var created = s.CreatePlayer(name ?? "Player " + (s.ListPlayers().Count + 1).ToString(CultureInfo.InvariantCulture));
            lock (gate) player = created;
            return LobbyAnswer(s, onLoaded);
        });

    /// <summary>Makes the next profile (in creation order) the current player.</summary>
    public void SwitchToNextPlayer(Action<LobbyState> onLoaded, Action<string> onFailure)
    {
        Run(engine.Clock.FrameCount, onFailure, s =>
        {
            ulong currentId = CurrentPlayerId;
            var players = s.ListPlayers();
            int index = players.ToList().FindIndex(p => p.Id == currentId);
            var next = players.Count == 0 ? null : players[(index + 1) % players.Count];
            if (next != null)
            {
                var switched = s.SwitchPlayer(next.Id);
                if (switched != null) lock (gate) player = switched;
            }
            return LobbyAnswer(s, onLoaded);
        });
    }

    public bool RenamesPlayers => true;

    public string? CurrentPlayerName { get { lock (gate) return player?.Name; } }

    public void RenamePlayer(string name, Action<LobbyState> onLoaded, Action<string> onFailure) =>
        Run(engine.Clock.FrameCount, onFailure, s =>
        {
            ulong id = CurrentPlayerId;
            s.RenamePlayer(id, name);
            var renamed = s.FindPlayer(id);
            if (renamed != null) lock (gate) if (player?.Id == id) player = renamed with { MusicVolume = player.MusicVolume, SfxVolume = player.SfxVolume };
            return LobbyAnswer(s, onLoaded);
        });

    public void SetCashGamesEnabled(bool enabled, Action<LobbyState> onLoaded, Action<string> onFailure)
    {
        Run(engine.Clock.FrameCount, onFailure, s =>
        {
            ulong id = CurrentPlayerId;
            s.SetCashGamesEnabled(id, enabled);
            var updated = s.FindPlayer(id);
            if (updated != null) lock (gate) if (player?.Id == id) player = updated;
            return LobbyAnswer(s, onLoaded);
        });
    }

    private Action LobbyAnswer(PlatformStore s, Action<LobbyState> onLoaded)
    {
        var players = s.ListPlayers();
        PlatformPlayer current;
        lock (gate) current = player ?? players[0];
        var fresh = players.FirstOrDefault(p => p.Id == current.Id) ?? current;
        // Volumes set on the main thread since the read are newer than the stored ones.
        fresh = fresh with { MusicVolume = current.MusicVolume, SfxVolume = current.SfxVolume };
        var state = new LobbyState(fresh, players, s.InMemory ? WithoutSavingNotice : s.Message);
        return () => onLoaded(state);
    }

    /// <summary>
    /// A new random numeric match code. A code only names a match's maps, and any player may type
    /// one into the lobby, so it needs no cryptographic source (nor the crypto library's memory).
    /// </summary>
    public static string NewMatchCode() =>
        Random.Shared.Next(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Enters a tournament: records the match and tells the game it begins. A code played before
    /// keeps its first settings, so a friend's code gives exactly the friend's maps. Cash matches
    /// need cash games enabled for the player.
    /// </summary>
    /// <param name="freshCode">The code is meant for a new match (the lobby shows it before it is played): should it
    /// already name one, another new code is drawn rather than replaying that match's settings.</param>
    /// <param name="onRecorded">Told, just before the match begins, the code and the settings it is played with.</param>
    public void EnterTournament(MatchSettings requested, string? matchCode, Action<string> onFailure, Action? onBegun = null, bool freshCode = false,
        Action<string, MatchSettings>? onRecorded = null)
    {
        ArgumentNullException.ThrowIfNull(requested);
        ArgumentNullException.ThrowIfNull(onFailure);
        string code = string.IsNullOrWhiteSpace(matchCode) ? NewMatchCode() : matchCode.Trim();
        LastRequestedSettings = requested;
        Run(engine.Clock.FrameCount, onFailure, s =>
        {
            while (freshCode && s.FindMatch(code) != null) code = NewMatchCode();
            // The player as of this point in the queue, after any profile change asked for earlier.
            ulong playerId;
            bool cashEnabled;
            lock (gate)
            {
                playerId = player?.Id ?? 0;
                cashEnabled = player?.CashGamesEnabled ?? false;
            }
            var settings = s.RecordMatch(code, requested with { CashGame = requested.CashGame && cashEnabled });
            return () =>
            {
                onRecorded?.Invoke(code, settings);
                onBegun?.Invoke();
                BeginMatch(code, playerId, settings, cashEnabled);
            };
        });
    }

    /// <summary>The settings last asked for in this run, so the lobby comes back with the player's choices.</summary>
    public MatchSettings? LastRequestedSettings { get; private set; }

    /// <summary>Plays the same settings again under a new code.</summary>
    public void PlayAgain(Action<string> onFailure)
    {
        var last = session.Results?.Match.Settings ?? session.Match?.Settings ?? new MatchSettings(MatchParameters.DefaultTimeLimit, MatchParameters.MediumMap, false);
        EnterTournament(last, null, onFailure);
    }

    private void BeginMatch(string code, ulong playerId, MatchSettings settings, bool cashEnabled) =>
        session.Begin(new ActiveMatch(code, Guid.NewGuid().ToString("N"), playerId, settings, MatchRandom.FromCode(code)), cashEnabled);

    /// <summary>The results the results screen shows: the last submitted or displayed score.</summary>
    public void LoadResults(Action<MatchResults?> onLoaded, Action<string> onFailure)
    {
        var request = session.Results;
        if (request == null)
        {
            Deliver(engine.Clock.FrameCount, () => onLoaded(null));
            return;
        }
        Run(engine.Clock.FrameCount, onFailure, s =>
        {
            string entry = request.Match.EntryId;
            // A kept score may have been sent since (Retry, or another start on this folder).
            bool recorded = request.Recorded || s.StoredScore(entry) == request.Score;
            bool pending = !recorded && outbox.Contains(entry);
            var ranking = s.Ranking(request.Match.Code, recorded ? entry : null);
            var best = s.BestScore(request.Match.PlayerId);
            var answer = new MatchResults(request.Match.Code, request.Score, recorded, best, ranking) { Pending = pending };
            return () =>
            {
                if (recorded && !request.Recorded && ReferenceEquals(session.Results, request)) session.Results = request with { Recorded = true };
                onLoaded(answer);
            };
        });
    }

    public void GetBestScoreOfCode(string matchCode, Action<int?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        ulong id = CurrentPlayerId;
        // The ranking is best first: the player's first row is their best.
        Run(engine.Clock.FrameCount, _ => onLoaded(null), s =>
        {
            int? best = s.Ranking(matchCode ?? string.Empty, null).Where(r => r.PlayerId == id).Select(r => (int?)r.Score).FirstOrDefault();
            return () => onLoaded(best);
        });
    }

    public void ShowLobby() => session.ShowLobby();

    public void EnterProgressionRoom() => session.EnterProgressionRoom();

    public void LeavePlatform() => session.LeavePlatform();
}
