using System.Text;
using Coil.Engine;
using Coil.Services.Platform.Online;
using Coil.Services.Platform.Screens;
using Coil.Services.Platform;
using Raylib_cs;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>
/// Every message the platform screens show, laid out as the window lays it out (the system's bold
/// face, the label cache's wrapping and shrinking) in the box it is shown in, at the smallest
/// window, the default one and a wide one: no line wider than its box, no lines taller than it.
/// </summary>
public sealed unsafe class PlatformMessageFitTests
{
    private const string Folder = "/home/a-player-with-a-long-name/.local/share/coil";

    // A server's reason as long as it is let be (160 characters), in words.
    private static readonly string LongReason = "the match WORKSHOP-MMXXVII was closed by its organiser before your entry arrived; ask them to open it again or enter another match with a fresh code";

    /// <summary>What can reach a lobby's status line, its offer panel and the results' status line.</summary>
    public static IEnumerable<string> Reasons()
    {
        foreach (StoreProblem problem in Enum.GetValues<StoreProblem>())
            foreach (bool opening in new[] { true, false })
                yield return StoreErrors.Sentence(problem, new IOException("raw"), Folder, opening);
        yield return "This data was written by a newer version of Coil. It is left as it is; update Coil to use it, or play now without saving.";
        yield return "The saved platform data could not be read. It was kept as platform.db.damaged-20270104-040000-2 and a fresh store was started.";
        yield return LocalTournamentPlatform.WithoutSavingNotice;
        yield return PlatformApiClient.NotThisServer;
        yield return "The tournament server is not ready (" + LongReason + "). Please try again later.";
        yield return "The tournament server refused: " + LongReason;
        yield return "The tournament server did not answer in time. The score is kept and will be sent when the server answers.";
        yield return "This player could not be saved (Read-only file system : '" + Folder + "/online-players.json'); it is kept until the game closes.";
        yield return "Cash games are switched on by the tournament server for each player.";
        yield return "Press Retry to send it now; otherwise it is sent at the next start.";
    }

    /// <summary>What can reach the results' note under the score.</summary>
    public static IEnumerable<string> Notes() =>
    [
        LocalTournamentPlatform.SavedWillBeSent,
        "This score could not be recorded.",
        "Your score is waiting to be verified.",
        "Your score was not accepted: " + LongReason,
    ];

    public static IEnumerable<string> CodeHints() =>
    [
        "A code played before keeps its first settings and maps.",
        "A new match under a new code, drawn by the server when you enter.",
        "A new match, played as code 999999.",
    ];

    public static TheoryData<int, int> Windows => new() { { 180, 320 }, { 540, 960 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_message_fits_its_box_on_the_lobby_and_the_results(int width, int height)
    {
        var measure = BoldFace();
        // The platform screens keep the portrait canvas whole in the window.
        float scale = MathF.Min(width / (float)Canvas.DefaultWidth, height / (float)Canvas.DefaultHeight);
        var host = new HeadlessHost();
        string data = Path.Combine(Path.GetTempPath(), "coil-fit-" + Guid.NewGuid().ToString("N"));
        using var platform = new LocalTournamentPlatform(host.Engine, data);
        try
        {
            var lobby = Labels(host, "lobby", scene => PlatformLobbyScreen.Build(scene, platform));
            var results = Labels(host, "results", scene => PlatformResultsScreen.Build(scene, platform));
            var problems = new List<string>();
            foreach (var (label, messages) in new[]
            {
                (lobby["Status"], Reasons()), (lobby["OfferText"], Reasons()), (lobby["CodeHint"], CodeHints()),
                (results["Status"], Reasons()), (results["Note"], Notes()),
            })
                foreach (string message in messages)
                    if (Overflow(label, message, scale, measure) is { } why) problems.Add(label.GameObject.Name + " at " + width + "x" + height + ": " + why + " — " + message);
            Assert.True(problems.Count == 0, string.Join('\n', problems));
        }
        finally
        {
            platform.Dispose();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static Dictionary<string, Label> Labels(HeadlessHost host, string scene, Action<Scene> build)
    {
        host.Engine.Scenes.Register(scene, build);
        host.LoadScene(scene);
        host.Step();
        var found = new Dictionary<string, Label>(StringComparer.Ordinal);
        void Walk(GameObject o)
        {
            if (o.GetComponent<Label>() is { } l) found.TryAdd(o.Name, l);
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        Walk(host.Scene!.Find("PlatformCanvas")!);
        return found;
    }

    /// <summary>Why the message does not fit the label's box, or null when it does.</summary>
    private static string? Overflow(Label label, string message, float scale, ITextMeasure measure)
    {
        var box = label.GameObject.GetComponent<UiRect>()!.LayoutRect;
        var probe = new Label { Text = message, FontSize = label.FontSize, Wrap = label.Wrap };
        float w = box.Width * scale, h = box.Height * scale;
        var text = new LabelTextCache().Prepare(probe, label.FontSize * scale, w, measure, h);
        float drawn = LabelFit.Scale(text.WidestLine, 1, w, 0);
        if (text.Height * drawn > h + 1) return $"{text.LineLayout.Count} lines of {text.FittedPixels * drawn:0.0} px need {text.Height * drawn:0} of {h:0} px";
        // A line shrunk to its width below the smallest wrapped size is as unreadable as one that spills.
        if (text.FittedPixels * drawn < label.FontSize * scale * LabelText.SmallestShrink - 0.01f) return $"shrunk to {drawn:0.00} of its width";
        return null;
    }

    private static RasterMeasure BoldFace()
    {
        string file = FontLookup.Find("sans-serif:bold", _ => { }) ?? throw new InvalidOperationException("no system font");
        var raster = FontRaster.Rasterise(file, FontFace.RasterSize, FontFace.Codepoints()) ?? throw new InvalidOperationException("not rasterised");
        return new RasterMeasure(raster.MeasuringOnly);
    }

    /// <summary>The window's measure (its face's glyph advances) without a window.</summary>
    private sealed class RasterMeasure(Font font) : ITextMeasure
    {
        public float Width(ReadOnlySpan<byte> utf8, float fontPixels)
        {
            var bytes = new byte[utf8.Length + 1];
            utf8.CopyTo(bytes);
            fixed (byte* p = bytes) return Raylib.MeasureTextEx(font, (sbyte*)p, fontPixels, 0).X;
        }
    }
}
