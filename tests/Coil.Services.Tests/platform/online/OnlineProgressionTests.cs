/*
 * Exercises how an online platform reads and writes progression values and volumes, against a
 * server double that logs the requests it gets. Read and Write start a platform call, settle the
 * fixture and return what the callbacks captured, so a test can work in plain sequence. It then
 * compares that result with the logged requests or with the player's state on the server. A fault
 * planted with server.Fail has to be in place before the call it is meant to hit.
 */
using Coil.Game;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Services.Tests.Platform.Online;

public sealed class OnlineProgressionTests : IDisposable
{
    private readonly OnlinePlatformFixture f = OnlinePlatformFixture.WithOwnServer();

    private TournamentServerDouble server => f.Server;

    public void Dispose() => f.Dispose();

    private (IReadOnlyDictionary<string, object>? Map, string? Failure) Read(string ns, params string[] keys)
    {
        IReadOnlyDictionary<string, object>? map = null;
        string? failure = null;
        // The callbacks write to captured locals, so these are worth reading only after Settle; if
        // neither has run by then, both stay null.
        f.Platform.GetProgressionData(ns, keys, m => map = m, r => failure = r);
        f.Settle();
        return (map, failure);
    }

    private string? Write(string ns, params (string Key, ProgressionValue Value)[] values)
    {
        string? outcome = null;
        // Success becomes the text "ok" and a refusal its reason, so one string tells both; null
        // means neither callback ran.
        f.Platform.UpdateProgressionData(ns, values.Select(v => new KeyValuePair<string, ProgressionValue>(v.Key, v.Value)).ToList(), () => outcome = "ok", r => outcome = r);
        f.Settle();
        return outcome;
    }

    [Fact]
    public void Written_values_read_back_as_the_local_stores_texts_and_only_declared_keys_are_asked()
    {
        // The counted keys are the server's: only the chosen snake is sent.
        Assert.Equal("ok", Write(ProgressionSchema.Namespace, (Constants.SelectedSnakeIndexKey, ProgressionValue.Of(2)), (Constants.GamesPlayedKey, ProgressionValue.Of(3)),
            (Constants.Item2UnlockedKey, ProgressionValue.Of(true))));
        Assert.Equal("""{"values":{"selected_snake_index":2}}""", server.Requests[^1].Body);
        server.Players[0].Progression[Constants.Item2UnlockedKey] = "True";

        // Five names go in; the undeclared one and the repeat drop out, which leaves three in the
        // query. Item 3 was never set here and still reads as False.
        var (map, failure) = Read(ProgressionSchema.Namespace, Constants.SelectedSnakeIndexKey, Constants.Item2UnlockedKey, Constants.Item3UnlockedKey, "no_such_key", Constants.SelectedSnakeIndexKey);
        Assert.Null(failure);
        Assert.Equal(new Dictionary<string, object> { [Constants.SelectedSnakeIndexKey] = "2", [Constants.Item2UnlockedKey] = "True", [Constants.Item3UnlockedKey] = "False" }, map);
        Assert.Equal("?keys=selected_snake_index,item_2_unlocked,item_3_unlocked", server.Requests[^1].Query);
    }

    [Fact]
    public void A_write_of_counted_keys_only_asks_nothing_and_succeeds()
    {
        f.Lobby();
        int before = server.Requests.Count;
        Assert.Equal("ok", Write(ProgressionSchema.Namespace, (Constants.GamesPlayedKey, ProgressionValue.Of(3)), (Constants.NumUnlockedItemsKey, ProgressionValue.Of(2))));
        Assert.Equal(before, server.Requests.Count);
        Assert.Empty(server.Players[0].Progression);
        Assert.True(f.Platform.KeepsProgression);
    }

    /// <summary>
    /// These answers all parse as JSON but give no whole number for the key: it is absent, holds an
    /// array or a fraction, or there is no values object to look in.
    /// </summary>
    [Theory]
    [InlineData("""{"values": {}}""")]
    [InlineData("""{"values": {"games_played": [1]}}""")]
    [InlineData("""{"values": {"games_played": 2.5}}""")]
    [InlineData("""{"values": null}""")]
    [InlineData("""[]""")]
    public void An_answer_without_a_usable_value_is_a_failure_not_a_zero(string answer)
    {
        f.Lobby();
        server.Fail("GET /v1/players/me/progression/", new Fault(FaultKind.Body, Body: answer));
        var (map, failure) = Read(ProgressionSchema.Namespace, Constants.GamesPlayedKey);
        Assert.Null(map);
        Assert.Contains("tournament server", failure, StringComparison.Ordinal);
    }

    [Fact]
    public void Another_namespace_or_an_undeclared_key_is_refused_without_asking()
    {
        f.Lobby();
        int before = server.Requests.Count;
        Assert.Equal("Unknown progression namespace.", Read("Other", Constants.GamesPlayedKey).Failure);
        Assert.Equal("Unknown progression namespace.", Write("Other", (Constants.GamesPlayedKey, ProgressionValue.Of(1))));
        // One undeclared key refuses the whole write, and the reason names it.
        Assert.Equal("The progression record has no key coins.", Write(ProgressionSchema.Namespace, (Constants.GamesPlayedKey, ProgressionValue.Of(1)), ("coins", ProgressionValue.Of(5))));
        Assert.Equal(before, server.Requests.Count);
        Assert.Empty(server.Players[0].Progression);
    }

    [Fact]
    public void Volumes_come_from_the_server_and_a_drag_sends_its_last_value()
    {
        var player = server.AddPlayer("Ana");
        player.MusicVolume = 0.25;
        player.SfxVolume = 0.5;
        // The saved player must be on disk before the lobby opens: its id and token let the
        // platform come back as Ana, with her volumes.
        File.WriteAllText(Path.Combine(f.Folder, "online-players.json"),
            $$"""{"players": [{"server": "{{server.BaseUrl}}", "playerId": {{player.Id}}, "displayName": "Ana", "token": "{{player.Token}}"}]}""");
        var lobby = f.Lobby();
        Assert.Equal((0.25f, 0.5f), (lobby.Player.MusicVolume, lobby.Player.SfxVolume));
        Assert.Equal((0.25f, 0.5f), (f.Platform.MusicVolume, f.Platform.SfxVolume));

        // Twenty steps from 0.05 to 1 with no settling between them: only the last has to arrive,
        // and the whole drag may cost three requests at most.
        for (int i = 1; i <= 20; i++) f.Platform.MusicVolume = i / 20f;
        // NaN reaches the server as 1, not as the 0.5 it held before.
        f.Platform.SfxVolume = float.NaN;
        f.Settle();
        Assert.Equal((1.0, 1.0), (player.MusicVolume, player.SfxVolume));
        Assert.InRange(server.CountRequests("PUT /v1/players/me/volumes"), 1, 3);
        // A slider moved in this run wins over what the server said before it.
        Assert.Equal(1f, f.Lobby().Player.MusicVolume);
    }

    [Fact]
    public void A_volume_the_server_is_slow_to_take_holds_up_no_other_call()
    {
        f.Lobby();
        server.Fail("PUT /v1/players/me/volumes", new Fault(FaultKind.Silence), times: 3);
        f.Platform.MusicVolume = 0.4f;
        f.Platform.Launch(f.Receiver);
        f.Platform.EnterTournament(new MatchSettings(60, 2, false), null, r => throw new InvalidOperationException(r));
        f.Settle();
        Assert.Single(f.Receiver.Matches);
        var order = server.Requests.Select(r => r.Method + " " + r.Path).ToList();
        int entered = order.IndexOf("POST /v1/entries");
        // IndexOf gives -1 when no entry was sent, which would pass the comparison alone, hence
        // the first check. A volume request logged after the entry shows that the entry did not
        // wait for the volume to be settled.
        Assert.True(entered >= 0 && entered < order.LastIndexOf("PUT /v1/players/me/volumes"), string.Join(", ", order));
        // The missed volume goes with the next change.
        f.Platform.MusicVolume = 0.6f;
        f.Settle();
        // 0.6f widened to double is about 0.60000002, so three decimals are compared.
        Assert.Equal(0.6, server.Players[0].MusicVolume, 3);
    }
}
