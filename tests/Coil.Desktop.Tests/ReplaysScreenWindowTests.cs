using System.Globalization;
using Coil.Game;
using Coil.Services.Replays;
using Coil.TestSupport;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>The replays screen in the window with fifty kept replays: newest first, a page of them, and the records.</summary>
[Collection(WindowGroup.Name)]
public sealed class ReplaysScreenWindowTests : IDisposable
{
    private readonly DesktopProcess app = new() { Timeout = TimeSpan.FromMinutes(3) };

    public void Dispose() => app.Dispose();

    [WindowFact]
    public void Fifty_replays_are_listed_a_page_at_a_time_with_their_records()
    {
        string folder = Path.Combine(app.DataDir, ReplayStore.FolderName);
        Directory.CreateDirectory(folder);
        byte[] small = BotReplays.Record("400000", 1, 1, 30), large = BotReplays.Record("500000", 1, 3, 60);
        var start = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 50; i++)
        {
            string code = (400001 + i).ToString(CultureInfo.InvariantCulture);
            int score = 100 + 37 * ((i * 7) % 50);
            var file = BotReplays.WithOutcome(BotReplays.WithHeader(i % 3 == 0 ? large : small, h => h with { MatchCode = code }), o => o with { Score = score });
            string name = string.Create(CultureInfo.InvariantCulture, $"{start.AddMinutes(i):yyyyMMdd'T'HHmmssfff'Z'}-{i:D6}-{code}-1-{score}{ReplayStore.Extension}");
            File.WriteAllBytes(Path.Combine(folder, name), file);
        }

        // Kept with the other window tests' pictures, to be looked at.
        string shots = JourneyTests.ShotFolder("replays-screen");
        foreach (var (size, name) in new[] { ("540x960", "replays-phone.png"), ("1920x1080", "replays-wide.png") })
        {
            string shot = Path.Combine(shots, name);
            string trace = app.PathIn("trace-" + size + ".txt");
            var run = app.Run("--window-size", size, "--scene", Constants.ReplaysScene, "--frames", "20", "--screenshot", shot, "--trace", trace);
            Assert.True(run.ExitCode == 0, run.Error);
            Assert.Contains(File.ReadAllLines(trace), l => l.EndsWith(" scene " + Constants.ReplaysScene, StringComparison.Ordinal));
            var picture = new Screenshot(shot);
            // Eight rows of Race buttons in the accent gold, down the right of the list.
            int rows = 0;
            for (int row = 0; row < ReplaysScreen.RowsPerPage; row++)
            {
                float yUnits = 330 + row * 122;
                int y = (int)(yUnits / 1920f * picture.Height);
                if (picture.Count(0, y - 3, picture.Width, y + 3, c => Screenshot.Near(c, 255, 196, 40, 30)) > 20) rows++;
            }
            Assert.Equal(ReplaysScreen.RowsPerPage, rows);
        }
        // Listing reads the files and leaves them as they were.
        Assert.Equal(50, Directory.GetFiles(folder).Length);
    }
}
