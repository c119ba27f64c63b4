/*
 * Checks what the match has settled by the time its scene is loaded: counters, time limit, map
 * size, level order, chosen snake, volumes and cash-game flags. Each test feeds its inputs through
 * MatchFixture.Start, as parameters, stored preferences or platform behaviour, and mostly reads
 * the results without stepping a frame. Bad input is expected to lead to a default or a report,
 * not to an exception in the test.
 */
using Xunit;
using Coil.Engine;

namespace Coil.Game.Tests;

public sealed class MatchStartupTests
{
    [Theory]
    [InlineData("scoreInt", "score")]
    [InlineData("numLevelsClearedInt", "numLevelsCleared")]
    [InlineData("livesLeftInt", "livesLeft")]
    public void Guarded_counter_reads_back_written_value_and_zero_when_changed_behind_the_setter(string rawField, string property)
    {
        var f = MatchFixture.Start();
        // Reflection lets one theory cover three counters by name; internal properties count as
        // NonPublic.
        var prop = typeof(MatchController).GetProperty(property, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        foreach (int value in new[] { 0, 1, -7, 123_456, int.MaxValue, int.MinValue })
        {
            prop.SetValue(f.Match, value);
            Assert.Equal(value, (int)prop.GetValue(f.Match)!);
        }
        prop.SetValue(f.Match, 2500);
        // Changes the raw field without the setter, so the getter must notice the mismatch and
        // answer 0 instead of 999,999.
        MatchFixture.SetPrivate(f.Match, rawField, 999_999);
        Assert.Equal(0, (int)prop.GetValue(f.Match)!);
    }

    [Fact]
    public void Start_up_sets_lives_score_and_switches_the_log_off()
    {
        var f = MatchFixture.Start();
        Assert.Equal(3, f.Match.livesLeft);
        Assert.Equal(0, f.Match.score);
        Assert.Equal(0, f.Match.numLevelsCleared);
        Assert.False(f.Engine.Log.Enabled);
        Assert.Equal(60, f.Engine.Clock.TargetFrameRate);
    }

    /// <summary>
    /// A time limit of 0 or below becomes 120. Sizes 0 and -1 turn into Medium, whereas the unknown
    /// size 7 keeps its value and still gets Medium's dimensions, camera and growth.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 120, MapSize.Medium, 27, 51, 32f, 2)]
    [InlineData(-5, -1, 120, MapSize.Medium, 27, 51, 32f, 2)]
    [InlineData(90, 1, 90, MapSize.Small, 23, 43, 27f, 2)]
    [InlineData(60, 3, 60, MapSize.Large, 31, 59, 37f, 3)]
    [InlineData(120, 7, 120, (MapSize)7, 27, 51, 32f, 2)]
    public void Match_parameters_pick_time_and_map_size_with_defaults(int timeLimit, int mapSizeParam, int expectedTime,
        MapSize expectedSize, int width, int height, float cameraSize, int growth)
    {
        var f = MatchFixture.Start(timeLimit, mapSizeParam);
        var m = f.Match;
        Assert.Equal(expectedTime, m.timeSeconds);
        Assert.Equal(expectedSize, m.mapSize);
        Assert.Equal((width, height), (m.mapWidth, m.mapHeight));
        Assert.Equal(cameraSize, m.MainCamera.OrthographicSize);
        Assert.Equal(growth, m.SnakeSegmentLengthIncrease);
        // Exactly one of the three grounds may be active, and GroundObject must be that one, since
        // the camera is centred on it.
        var active = new[] { m.GroundSmallObject, m.GroundMediumObject, m.GroundLargeObject }.Where(g => g.ActiveSelf).ToList();
        Assert.Single(active);
        Assert.Same(m.GroundObject, active[0]);
        Assert.True(m.WallObject!.ActiveSelf);
        // The camera rests over the ground's centre, and so does the shake's rest position.
        var ground = m.GroundObject!.Transform.Position;
        Assert.Equal(ground.X, m.MainCamera.Transform.Position.X, 3);
        Assert.Equal(ground.Z, m.MainCamera.Transform.Position.Z, 3);
        Assert.Equal(m.MainCamera.Transform.LocalPosition, m.CameraShake.InitialPosition);
    }

    [Fact]
    public void Level_order_follows_the_four_draws_in_order()
    {
        // Each draw picks from the level types still left, in the order Desert, LavaCave,
        // SlimeCave, Snow. Draw 3 takes Snow, 0 takes Desert, 1 takes SlimeCave from the remaining
        // two, and 0 takes LavaCave. The upper bound is exclusive and shrinks from 4 to 1.
        var f = MatchFixture.Start(platformSetup: p => { foreach (int d in new[] { 3, 0, 1, 0 }) p.Draws.Enqueue(d); });
        Assert.Equal(new[] { (0, 4), (0, 3), (0, 2), (0, 1) }, f.Platform.RangeCalls.Take(4));
        Assert.Equal(new[] { LevelTypes.Snow, LevelTypes.Desert, LevelTypes.SlimeCave, LevelTypes.LavaCave }, f.Match.levelsOrder);
        Assert.Equal(LevelTypes.Snow, f.Match.LevelType);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(20261223)]
    public void Level_order_is_a_permutation_and_the_same_for_the_same_sequence(int seed)
    {
        MatchFixture Run()
        {
            // Each run needs its own generator with the same seed; a shared one would go on with
            // the sequence and give the second run other draws.
            var rng = new Random(seed);
            return MatchFixture.Start(platformSetup: p => p.Range = (min, max) => rng.Next(min, max));
        }
        var a = Run();
        var b = Run();
        // Sorting removes the order, so this holds only if each type occurs exactly once.
        Assert.Equal(new[] { LevelTypes.Desert, LevelTypes.LavaCave, LevelTypes.SlimeCave, LevelTypes.Snow }, a.Match.levelsOrder.OrderBy(t => t));
        Assert.Equal(a.Match.levelsOrder, b.Match.levelsOrder);
    }

    [Fact]
    public void After_the_fourth_level_the_order_starts_again()
    {
        // Draw 2 takes SlimeCave, 2 then takes Snow from the three left, and two zeros take Desert
        // and LavaCave.
        var f = MatchFixture.Start(platformSetup: p => { foreach (int d in new[] { 2, 2, 0, 0 }) p.Draws.Enqueue(d); });
        var seen = new List<LevelTypes> { f.Match.LevelType };
        // Four more levels after the first one bring the index past the end of the order, so the
        // fifth entry must equal the first.
        for (int i = 0; i < 4; i++)
        {
            f.Match.StartNewLevel();
            seen.Add(f.Match.LevelType);
        }
        Assert.Equal(new[] { LevelTypes.SlimeCave, LevelTypes.Snow, LevelTypes.Desert, LevelTypes.LavaCave, LevelTypes.SlimeCave }, seen);
    }

    [Fact]
    public void Platform_draws_outside_the_range_still_give_a_permutation()
    {
        // 99 lies outside every range asked for, so the order has four distinct types only if the
        // draws are brought back into range.
        var f = MatchFixture.Start(platformSetup: p => p.Range = (_, _) => 99);
        Assert.Equal(4, f.Match.levelsOrder.Distinct().Count());
        Assert.True(f.Snake.SegmentCount > 0);
    }

    /// <summary>
    /// The fixture's player id is 4242, so a saved "1" or no saved player rejects the stored index.
    /// Indexes 12 and -1 are refused even for the right player. Each refusal ends at snake 0.
    /// </summary>
    [Theory]
    [InlineData(7, "4242", 7)]
    [InlineData(7, "1", 0)]
    [InlineData(7, null, 0)]
    [InlineData(12, "4242", 0)]
    [InlineData(-1, "4242", 0)]
    public void Selected_snake_comes_from_the_store_only_for_the_same_player_and_in_range(int stored, string? savedPlayer, int expected)
    {
        var f = MatchFixture.Start(prefs: p =>
        {
            p.SetInt(Constants.SelectedSnakeIndexKey, stored);
            if (savedPlayer != null) p.SetString(Constants.LastSavedPlayerID, savedPlayer);
        });
        Assert.Equal(expected, f.Match.snakeIndex);
        // Each life icon holds one child per snake look, and only the chosen look's child may be
        // active.
        foreach (var life in f.Match.SnakeLives)
            for (int i = 0; i < life.ChildCount; i++)
                Assert.Equal(i == expected, life.GetChild(i).ActiveSelf);
        Assert.StartsWith(SnakeLooks.All[expected].Name, f.Snake.SegmentObject(0).Name, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_player_check_keeps_the_previous_snake_rather_than_the_stored_one()
    {
        // The stored index 9 and the previous snake 5 differ, so the result shows which source was
        // used when asking for the player id throws.
        var f = MatchFixture.Start(prefs: p => { p.SetInt(Constants.SelectedSnakeIndexKey, 9); p.SetString(Constants.LastSavedPlayerID, "1"); },
            platformSetup: p => p.ThrowOnPlayerId = true, previousSnake: 5);
        Assert.Equal(5, f.Match.snakeIndex);
        Assert.Equal(SnakeLooks.All[5].Name + "Head", f.Snake.SegmentObject(0).Name);
        Caught.Exactly(f.Reporter, "no player", "no player");
    }

    [Theory]
    [InlineData(90, "1:30")]
    [InlineData(0, "2:00")]
    public void The_clock_shows_the_full_match_time_until_its_first_tick(int timeLimit, string expected) =>
        Assert.Equal(expected, MatchFixture.Start(timeLimit).Match.TimeText.Text);

    /// <summary>
    /// Volumes are kept between 0.0001 and 1. The lower bound keeps the logarithm finite: 0 is
    /// stored as 0.0001, which gives -80 dB, while 1.5 is stored as 1, which gives 0 dB.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f, 0.0001f, 1f)]
    [InlineData(0.5f, 0.2f, 0.5f, 0.2f)]
    [InlineData(-3f, 1f, 0.0001f, 1f)]
    public void Platform_volumes_are_clamped_stored_and_applied_in_decibels(float sfx, float music, float storedSfx, float storedMusic)
    {
        var f = MatchFixture.Start(platformSetup: p => { p.SfxVolume = sfx; p.MusicVolume = music; });
        Assert.Equal(storedSfx, f.Engine.Preferences.GetFloat(Constants.SFXVolumeKey));
        Assert.Equal(storedMusic, f.Engine.Preferences.GetFloat(Constants.MusicVolumeKey));
        Assert.True(f.Match.SFXMixer.GetFloat(Constants.SFXVolumeKey, out float sfxDb));
        Assert.True(f.Match.MusicMixer.GetFloat(Constants.MusicVolumeKey, out float musicDb));
        Assert.Equal(20 * Math.Log10(storedSfx), sfxDb, 2);
        Assert.Equal(20 * Math.Log10(storedMusic), musicDb, 2);
    }

    [Fact]
    public void Failing_or_meaningless_platform_volumes_keep_the_stored_levels()
    {
        // Covers both ways a volume can be unusable: the platform throws, or it answers with NaN,
        // which no comparison against a bound would catch.
        foreach (var setup in new Action<TestPlatform>[] { p => p.ThrowOnVolume = true, p => { p.SfxVolume = float.NaN; p.MusicVolume = float.NaN; } })
        {
            var f = MatchFixture.Start(prefs: p => { p.SetFloat(Constants.SFXVolumeKey, 0.2f); p.SetFloat(Constants.MusicVolumeKey, 0.5f); }, platformSetup: setup);
            Assert.Equal(0.2f, f.Engine.Preferences.GetFloat(Constants.SFXVolumeKey));
            f.Match.MusicMixer.GetFloat(Constants.MusicVolumeKey, out float db);
            // The stored 0.5 still reaches the mixer: 20 · log10(0.5) is about -6.02 dB.
            Assert.Equal(-6.02, db, 2);
            Assert.True(f.Snake.SegmentCount > 0);
            // Both volumes are refused, by the platform's throw or as not a number.
            Assert.Equal(2, f.Reporter.CaughtErrors.Count(e => e.Message == "volume" || e.Message.StartsWith("The platform reported a volume that is not a number", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Cash_game_flags_come_from_the_parameter_and_the_store()
    {
        var f = MatchFixture.Start(cashGame: true, prefs: p => p.SetInt(Constants.CashGamesEnabledKey, 1));
        Assert.True(f.Match.isCashGame);
        Assert.True(f.Match.cashGamesEnabled);
        // A stored 2 does not enable cash games, so the flag is not simply "anything but zero".
        var g = MatchFixture.Start(prefs: p => p.SetInt(Constants.CashGamesEnabledKey, 2));
        Assert.False(g.Match.isCashGame);
        Assert.False(g.Match.cashGamesEnabled);
    }

    [Fact]
    public void A_throwing_platform_is_reported_and_never_escapes()
    {
        // Every draw throws, so choosing the level order fails and the list stays empty.
        var f = MatchFixture.Start(platformSetup: p => p.Range = (_, _) => throw new InvalidOperationException("platform down"));
        Assert.Contains(f.Reporter.CaughtErrors, e => e.Message == "platform down");
        // Goes on for eight seconds to show that later frames do not let an exception out either.
        f.RunTo(8);
        Assert.Empty(f.Match.levelsOrder);
        _ = f.Reporter.CaughtErrors; // the failed start-up's later steps fail as well
    }
}
