using System.Globalization;
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;

namespace Coil.PlatformChild;

/// <summary>
/// Plays the part of a second copy of the game on the same data folder: makes its own player,
/// then writes progression and submits scores for one match code. Prints its player id.
/// Arguments: data folder, match code, rounds; or "kill-loop" and a data folder (see KillLoopChild).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["kill-loop", var folder]) return KillLoopChild.Run(folder);
        if (args is ["count", var countFolder, var countRounds]) return CountMatches(countFolder, int.Parse(countRounds, CultureInfo.InvariantCulture));
        if (args.Length != 3 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int rounds)) return 2;
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(Constants.GameScene, _ => { });
        using var platform = new LocalTournamentPlatform(host.Engine, args[0], busyTimeout: TimeSpan.FromSeconds(10));
        platform.RegisterScenes();
        platform.Launch(new TestReceiver());
        int failures = 0;
        Settle(platform, host);
        platform.CreatePlayer("Child", _ => { }, _ => failures++);
        Settle(platform, host);
        Console.WriteLine("ready");
        Console.Out.Flush();
        for (int i = 0; i < rounds; i++)
        {
            platform.EnterTournament(new MatchSettings(120, 2, false), args[1], _ => failures++);
            Settle(platform, host);
            platform.UpdateProgressionData(ProgressionSchema.Namespace,
                new[] { new KeyValuePair<string, ProgressionValue>(Constants.GamesPlayedKey, ProgressionValue.Of(i + 1)) }, () => { }, _ => failures++);
            platform.SubmitScore(10_000 + i, () => { }, _ => failures++);
            Settle(platform, host);
        }
        Console.WriteLine(platform.CurrentPlayerId.ToString(CultureInfo.InvariantCulture));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// As the end of a match does, for the folder's current player: reads games played, writes it
    /// back one higher; round after round. Prints "ready" first and the failures last.
    /// </summary>
    private static int CountMatches(string folder, int rounds)
    {
        var host = new HeadlessHost();
        using var platform = new LocalTournamentPlatform(host.Engine, folder, busyTimeout: TimeSpan.FromSeconds(10));
        Settle(platform, host);
        Console.WriteLine("ready");
        Console.Out.Flush();
        int failures = 0;
        for (int i = 0; i < rounds; i++)
        {
            platform.GetProgressionData(ProgressionSchema.Namespace, new[] { Constants.GamesPlayedKey }, map =>
            {
                int games = ProgressionRecord.ReadInt(map![Constants.GamesPlayedKey]);
                platform.UpdateProgressionData(ProgressionSchema.Namespace,
                    new[] { new KeyValuePair<string, ProgressionValue>(Constants.GamesPlayedKey, ProgressionValue.Of(games + 1)) }, () => { }, _ => failures++);
            }, _ => failures++);
            Settle(platform, host);
        }
        Console.WriteLine(failures.ToString(CultureInfo.InvariantCulture));
        return failures == 0 ? 0 : 1;
    }

    private static void Settle(LocalTournamentPlatform platform, HeadlessHost host)
    {
        for (int i = 0; i < 3; i++)
        {
            platform.WaitForIdle(TimeSpan.FromSeconds(60));
            host.Step();
        }
    }
}
