/*
 * These tests cover how the online platform registers players with the server and keeps their
 * tokens in a file in the data folder. A fixture's first lobby load registers a player when the
 * folder holds none, and a second fixture on the same folder stands for the next run of the game.
 * One server double serves all the fixtures of a test, so its player list and request log span
 * those runs. Other tests feed in damaged files, forgotten tokens and malformed answers, and check
 * what is saved and what the lobby shows.
 */
using System.Text.Json;
using Coil.Services.Platform.Online;
using Coil.Services.Platform.Screens;
using Xunit;

namespace Coil.Services.Tests.Platform.Online;

/// <summary>
/// The tests read and set Unix file modes, which .NET does not support on Windows. The attribute
/// informs the platform analyzer; it does not skip the tests at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OnlinePlayerTests : IDisposable
{
    /// <summary>
    /// Owned by the test class and not by a fixture, so registered players outlive a fixture that
    /// is disposed to imitate a restart.
    /// </summary>
    private readonly TournamentServerDouble server = new();

    public void Dispose() => server.Dispose();

    private static string TokenFile(OnlinePlatformFixture f) => Path.Combine(f.Folder, "online-players.json");

    /// <summary>
    /// Follows a token from registration to the disk, the request headers and the next run.
    /// </summary>
    [Fact]
    public void The_first_use_registers_one_player_whose_token_is_kept_owner_only()
    {
        using var f = new OnlinePlatformFixture(server);
        var lobby = f.Lobby();

        var registered = Assert.Single(server.Players);
        Assert.Matches("^Player [0-9]{4}$", lobby.Player.Name);
        Assert.Equal(registered.Name, lobby.Player.Name);
        Assert.Equal((ulong)registered.Id, lobby.Player.Id);
        Assert.Equal((ulong)registered.Id, f.Platform.CurrentPlayerId);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(TokenFile(f)));
        Assert.Contains(registered.Token, File.ReadAllText(TokenFile(f)), StringComparison.Ordinal);
        // The wildcard also catches temporary or set-aside copies, so the token must lie in this
        // one file.
        Assert.Equal(new[] { TokenFile(f) }, Directory.GetFiles(f.Folder, "online-players*"));
        // Every later call carries the token; it never reaches what the screens show.
        // The address's check and the registration go without one.
        Assert.Equal(new[] { ("/healthz", (string?)null), ("/v1/players", null) }, server.Requests.Take(2).Select(r => (r.Path, r.Authorization)));
        Assert.All(server.Requests.Skip(2), r => Assert.Equal("Bearer " + registered.Token, r.Authorization));
        Assert.DoesNotContain(registered.Token, lobby.Player.Name + lobby.StoreMessage, StringComparison.Ordinal);

        // The next run of the game is the same player.
        f.Platform.Dispose();
        using var again = new OnlinePlatformFixture(server, f.Folder);
        Assert.Equal((ulong)registered.Id, again.Lobby().Player.Id);
        Assert.Single(server.Players);
    }

    /// <summary>
    /// Steps frames by hand instead of calling Settle, which blocks until the calls are done and
    /// would hide a platform that holds up the frame loop.
    /// </summary>
    [Fact]
    public void An_answer_arrives_on_the_main_thread_in_a_later_frame_and_frames_go_on_while_the_server_is_slow()
    {
        using var f = new OnlinePlatformFixture(server);
        server.Fail("POST /v1/players", new Fault(FaultKind.Slow, Delay: TimeSpan.FromMilliseconds(200)));
        long asked = f.Host.Engine.Clock.FrameCount;
        int mainThread = Environment.CurrentManagedThreadId;
        (long Frame, int Thread)? answered = null;
        f.Platform.LoadLobby(_ => answered = (f.Host.Engine.Clock.FrameCount, Environment.CurrentManagedThreadId), r => throw new InvalidOperationException(r));
        int frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The time limit turns a lost answer into a failed assertion instead of an endless loop.
        while (answered == null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            f.Host.Step();
            frames++;
        }
        Assert.True(answered != null, "no answer");
        Assert.True(frames > 2, "the frames waited for the server");
        // A callback run inside LoadLobby would see the same frame number, so a greater one proves
        // that the answer came later.
        Assert.True(answered.Value.Frame > asked);
        Assert.Equal(mainThread, answered.Value.Thread);
    }

    /// <summary>
    /// In the second case the outer spaces, the null character and the signs &lt;, &gt; and / go,
    /// while the letters of the tags stay. That leaves "AnabMariab of the very long surname", which
    /// is cut to its first 24 characters.
    /// </summary>
    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("  Ana\u0000<b>Maria</b> of the very long surname  ", "AnabMariab of the very l")]
    public void A_chosen_name_names_the_first_player_cleaned_as_the_local_platform_does(string chosen, string registered)
    {
        using var f = new OnlinePlatformFixture(server);
        // Set before the first lobby load, because that load does the registering.
        f.Platform.ChosenPlayerName = chosen;
        Assert.Equal(registered, f.Lobby().Player.Name);
        Assert.Equal(registered, server.Players[0].Name);
    }

    [Fact]
    public void Two_data_folders_are_two_players()
    {
        using var ana = new OnlinePlatformFixture(server);
        using var ben = new OnlinePlatformFixture(server);
        var a = ana.Lobby().Player;
        var b = ben.Lobby().Player;
        Assert.NotEqual(a.Id, b.Id);
        Assert.Equal(2, server.Players.Count);
        Assert.NotEqual(server.Players[0].Token, server.Players[1].Token);
    }

    /// <summary>
    /// Three players are registered, the last of them current. Three switches go to the first, the
    /// second and back to the third, so the round wraps at the end of the list.
    /// </summary>
    [Fact]
    public void New_player_registers_another_and_switch_goes_round_them_in_order()
    {
        using var f = new OnlinePlatformFixture(server);
        var first = f.Lobby().Player;
        // The result is not needed, but LobbyAnswer still throws if the registration fails.
        LobbyAnswer(f, (ok, fail) => f.Platform.CreatePlayer(null, ok, fail));
        var second = LobbyAnswer(f, (ok, fail) => f.Platform.CreatePlayer(null, ok, fail));
        Assert.Equal(3, second.Players.Count);

        var ids = new List<ulong>();
        for (int i = 0; i < 3; i++) ids.Add(LobbyAnswer(f, (ok, fail) => f.Platform.SwitchToNextPlayer(ok, fail)).Player.Id);
        Assert.Equal(new[] { first.Id, second.Players[1].Id, second.Player.Id }, ids);
        // The choice is remembered by the next run.
        f.Platform.Dispose();
        using var again = new OnlinePlatformFixture(server, f.Folder);
        Assert.Equal(second.Player.Id, again.Lobby().Player.Id);
    }

    [Fact]
    public void A_token_file_others_could_read_is_closed_and_a_damaged_one_is_kept_aside()
    {
        using (var f = new OnlinePlatformFixture(server))
        {
            f.Lobby();
            // Opens the file to group and others, so that the next run has something to close.
            File.SetUnixFileMode(TokenFile(f), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            f.Platform.Dispose();
            using var again = new OnlinePlatformFixture(server, f.Folder);
            again.Lobby();
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(TokenFile(f)));
        }

        using var damaged = new OnlinePlatformFixture(server);
        // The platform already exists at this point, so the test relies on the file being read at
        // the first lobby load and not in the constructor.
        File.WriteAllText(TokenFile(damaged), "{\"players\": [ {\"server\": ");
        var lobby = damaged.Lobby();
        // A fresh player is registered and the unreadable file stays beside it, untouched.
        Assert.Equal(2, server.Players.Count);
        var aside = Assert.Single(Directory.GetFiles(damaged.Folder, "online-players.json.damaged-*"));
        Assert.Equal("{\"players\": [ {\"server\": ", File.ReadAllText(aside));
        // Parse throws on malformed JSON, and that is the real check here.
        Assert.NotNull(JsonDocument.Parse(File.ReadAllText(TokenFile(damaged))));
        Assert.Null(lobby.StoreMessage);
    }

    [Fact]
    public void A_token_the_server_no_longer_knows_says_what_to_do_and_new_player_does_it()
    {
        using var f = new OnlinePlatformFixture(server);
        f.Lobby();
        string saved = File.ReadAllText(TokenFile(f));
        // The server forgets the player while the token file still names it.
        server.Players.Clear();

        f.Platform.Launch(f.Receiver);
        f.Settle();
        var lobby = f.Host.Scene!.FindComponent<PlatformLobbyScreen>()!;
        Assert.Contains("Press New player", lobby.StatusText.Text, StringComparison.Ordinal);
        Assert.False(lobby.EnterButton.Interactable);
        // The platform must not replace the saved token by itself; only the player's click below
        // registers a new one.
        Assert.Equal(saved, File.ReadAllText(TokenFile(f)));

        f.Host.Click(lobby.NewPlayerButton);
        f.Host.Step();
        f.Settle();
        var fresh = Assert.Single(server.Players);
        Assert.Equal(((ulong)fresh.Id, fresh.Name), (lobby.State!.Player.Id, lobby.PlayerName.Text));
        Assert.True(lobby.EnterButton.Interactable);
    }

    /// <summary>
    /// One fault to a case: an id of zero; an id of 2^53 + 1, the first whole number a double
    /// cannot hold; a token that is too short; a token whose JSON escapes decode to a line break,
    /// which cannot stand in a header value; and an id given as text with no token at all.
    /// </summary>
    [Theory]
    [InlineData("""{"playerId": 0, "displayName": "A", "token": "abcdefghijklmnopqrstuvwxyz0123456789ABCDEFG"}""")]
    [InlineData("""{"playerId": 9007199254740993, "displayName": "A", "token": "abcdefghijklmnopqrstuvwxyz0123456789ABCDEFG"}""")]
    [InlineData("""{"playerId": 5, "displayName": "A", "token": "short"}""")]
    [InlineData("""{"playerId": 5, "displayName": "A", "token": "abcdefghijklmnop\r\nX-Evil: 1 qrstuvwxyz"}""")]
    [InlineData("""{"playerId": "5", "displayName": "A"}""")]
    public void A_bad_registration_answer_is_a_failure_and_nothing_is_saved(string answer)
    {
        using var f = new OnlinePlatformFixture(server);
        server.Fail("POST /v1/players", new Fault(FaultKind.Body, Body: answer));
        string? failure = null;
        f.Platform.LoadLobby(_ => { }, r => failure = r);
        f.Settle();
        Assert.NotNull(failure);
        Assert.False(File.Exists(TokenFile(f)));
        // Zero stands for no current player, so the rejected answer must not leave its id behind.
        Assert.Equal(0UL, f.Platform.CurrentPlayerId);
    }

    /// <summary>
    /// Does for any lobby call what the fixture's Lobby does for LoadLobby: hands over both
    /// callbacks, settles, then returns the state or throws with the failure. Settling first is
    /// needed because the callbacks run in later frames.
    /// </summary>
    private static Coil.Services.Platform.LobbyState LobbyAnswer(OnlinePlatformFixture f, Action<Action<Coil.Services.Platform.LobbyState>, Action<string>> call)
    {
        Coil.Services.Platform.LobbyState? state = null;
        string? failure = null;
        call(s => state = s, r => failure = r);
        f.Settle();
        return state ?? throw new InvalidOperationException(failure);
    }
}
