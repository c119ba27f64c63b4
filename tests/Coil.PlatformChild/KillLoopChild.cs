using System.Globalization;
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;

namespace Coil.PlatformChild;

/// <summary>
/// The child of the kill loop: plays matches on the data folder until it is killed, as the game
/// does at the end of each (progression read and merge, score submission, preferences save).
/// Prints "saved ENTRY SCORE" once the score is stored or kept in the outbox, i.e. when the
/// results screen would call it saved. Arguments: kill-loop, data folder.
/// </summary>
internal static class KillLoopChild
{
    public static int Run(string folder)
    {
        var host = new HeadlessHost(new EngineOptions { Preferences = Preferences.Load(Path.Combine(folder, "preferences.json")) });
        host.Engine.Scenes.Register(Constants.GameScene, _ => { });
        using var platform = new LocalTournamentPlatform(host.Engine, folder, busyTimeout: TimeSpan.FromMilliseconds(200));
        platform.RegisterScenes();
        platform.Launch(new Receiver());
        Settle(platform, host);
        Console.WriteLine("ready " + platform.PendingSubmissionCount.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        var prefs = host.Engine.Preferences;
        for (int round = 0; ; round++)
        {
            platform.EnterTournament(new MatchSettings(60, 1 + round % 3, false), null, _ => { });
            Settle(platform, host);
            string entry = platform.CurrentEntryId ?? "";
            int score = 10 + Random.Shared.Next(100_000);
            platform.GetProgressionData(ProgressionSchema.Namespace, ProgressionRecord.MatchReadKeys, map =>
            {
                int games = map != null && ProgressionRecord.TryReadInt(map[Constants.GamesPlayedKey], out int g) ? g : 0;
                platform.UpdateProgressionData(ProgressionSchema.Namespace, new[]
                {
                    new KeyValuePair<string, ProgressionValue>(Constants.GamesPlayedKey, ProgressionValue.Of(games + 1)),
                    new KeyValuePair<string, ProgressionValue>(Constants.HighScoreAllTimeKey, ProgressionValue.Of(score)),
                }, () => { }, _ => { });
            }, _ => { });
            platform.SubmitScore(score, () => Saved(entry, score), reason =>
            {
                if (reason == LocalTournamentPlatform.SavedWillBeSent) Saved(entry, score);
            });
            prefs.SetInt("rounds", round);
            prefs.SetFloat("MusicVolume", (round % 10) / 10f);
            prefs.SetString("last", entry);
            try { prefs.Save(); } catch (IOException) { }
            Settle(platform, host);
        }
    }

    private static void Saved(string entry, int score)
    {
        Console.WriteLine("saved " + entry + " " + score.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }

    private static void Settle(LocalTournamentPlatform platform, HeadlessHost host)
    {
        for (int i = 0; i < 3; i++)
        {
            platform.WaitForIdle(TimeSpan.FromSeconds(60));
            host.Step();
        }
    }

    private sealed class Receiver : ITournamentCallbacks
    {
        public void OnMatchWillBegin(TournamentMatch match) { }
        public void OnProgressionRoomEnter() { }
        public void OnPlatformWillExit() { }
    }
}
