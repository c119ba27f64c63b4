/*
 * Covers what the platform keeps for each player: the progression record, with its defaults, typed
 * writes and all-or-nothing rule, and the player id and volumes that outlive a restart. Values go
 * in typed and come back as text, so the tests compare strings. A restart is played by disposing
 * the platform and opening another one on the same folder, in that order, so that what is read
 * comes from the stored data and not from the first one's memory.
 */
using Coil.Game;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Services.Tests.Platform;

public sealed class LocalPlatformProgressionTests : IDisposable
{
    private readonly PlatformFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Never_written_keys_come_back_with_defaults_in_request_order_and_unknown_keys_are_omitted()
    {
        // The request mixes reversed order, an unknown key and a second games_played, so one read
        // covers all three cases.
        var keys = ProgressionRecord.RoomReadKeys.Reverse().Append("num_unlocked_items").Append("bogus").Append("games_played").ToArray();
        var map = f.Read(keys);
        // The repeated games_played adds no second entry and keeps its first place, and "bogus" is
        // left out without failing the read.
        Assert.Equal(ProgressionRecord.RoomReadKeys.Reverse().Append("num_unlocked_items"), map.Keys);
        Assert.Equal("False", map["item_7_unlocked"].ToString());
        Assert.Equal("0", map["high_score_all_time"].ToString());
        Assert.Equal("0", map["selected_snake_index"].ToString());
        Assert.False(map.ContainsKey("bogus"));
    }

    [Fact]
    public void Typed_values_are_stored_and_read_back_as_text()
    {
        Assert.Equal("ok", f.Write(("item_2_unlocked", ProgressionValue.Of(true)), ("item_3_unlocked", ProgressionValue.Of(false)),
            ("games_played", ProgressionValue.Of(12)), ("high_score_all_time", ProgressionValue.Of(-5))));
        // hard_games_played was not written, so its "0" is the default returned beside the stored
        // values.
        var map = f.Read("item_2_unlocked", "item_3_unlocked", "games_played", "high_score_all_time", "hard_games_played");
        Assert.Equal(new[] { "True", "False", "12", "-5", "0" }, map.Values.Select(v => v.ToString()));

        // Keys not listed keep their values.
        Assert.Equal("ok", f.Write(("games_played", ProgressionValue.Of(13))));
        map = f.Read("item_2_unlocked", "games_played");
        Assert.Equal(new[] { "True", "13" }, map.Values.Select(v => v.ToString()));
        Assert.True(ProgressionRecord.TryReadBool(map["item_2_unlocked"], out bool unlocked) && unlocked);
    }

    [Fact]
    public void A_write_with_a_key_outside_the_record_writes_nothing()
    {
        // The valid key comes first, so a write that stored keys one by one would leave
        // games_played at 3 before meeting the bad one.
        string? outcome = f.Write(("games_played", ProgressionValue.Of(3)), ("cheat_mode", ProgressionValue.Of(true)));
        Assert.NotEqual("ok", outcome);
        Assert.Contains("cheat_mode", outcome);
        Assert.Equal("0", f.Read("games_played")["games_played"].ToString());
    }

    [Fact]
    public void Another_namespace_fails()
    {
        string? failure = null;
        f.Platform.GetProgressionData("Other", new[] { "games_played" }, _ => { }, r => failure = r);
        f.Settle();
        Assert.NotNull(failure);
    }

    [Fact]
    public void Each_player_has_their_own_record()
    {
        ulong first = f.Platform.CurrentPlayerId;
        Assert.Equal("ok", f.Write(("games_played", ProgressionValue.Of(7))));
        f.Platform.CreatePlayer("Second", _ => { }, _ => { });
        f.Settle();
        Assert.NotEqual(first, f.Platform.CurrentPlayerId);
        Assert.Equal("0", f.Read("games_played")["games_played"].ToString());
        // There are two players, so "next" after the second wraps round to the first.
        f.Platform.SwitchToNextPlayer(_ => { }, _ => { });
        f.Settle();
        Assert.Equal(first, f.Platform.CurrentPlayerId);
        Assert.Equal("7", f.Read("games_played")["games_played"].ToString());
    }

    [Fact]
    public void Player_id_and_volumes_survive_a_restart()
    {
        ulong id = f.Platform.CurrentPlayerId;
        Assert.NotEqual(0UL, id);
        f.Platform.MusicVolume = 0.25f;
        // Out of range on purpose: 7 is clamped to 1, and the clamped value is what the restart
        // reads back.
        f.Platform.SfxVolume = 7f;
        f.Settle();
        f.Platform.Dispose();
        using var again = new PlatformFixture(folder: f.Folder);
        Assert.Equal(id, again.Platform.CurrentPlayerId);
        Assert.Equal(0.25f, again.Platform.MusicVolume);
        Assert.Equal(1f, again.Platform.SfxVolume);
        Assert.Null(again.Platform.StoreMessage);
    }

    /// <summary>
    /// NaN needs a rule of its own, since comparisons with it are false and a plain clamp lets it
    /// through; it becomes full volume.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Volumes_are_clamped(float given, float kept)
    {
        f.Platform.MusicVolume = given;
        Assert.Equal(kept, f.Platform.MusicVolume);
    }

    [Fact]
    public void A_volume_set_before_the_store_is_open_is_kept()
    {
        f.Platform.Dispose();
        var host = new Coil.Engine.HeadlessHost();
        using (var early = new LocalTournamentPlatform(host.Engine, f.Folder))
        {
            // Set straight after construction, without waiting for the store to open. Loading the
            // stored volumes afterwards must not overwrite it, and it must still reach the file
            // for the next start.
            early.MusicVolume = 0.4f;
            Assert.True(early.WaitForIdle(TimeSpan.FromSeconds(30)));
            Assert.Equal(0.4f, early.MusicVolume);
        }
        using var again = new PlatformFixture(folder: f.Folder);
        Assert.Equal(0.4f, again.Platform.MusicVolume);
    }
}
