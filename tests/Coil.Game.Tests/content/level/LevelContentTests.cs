/*
 * Checks the playable content of a level without showing anything. The first test builds a match
 * directly through the dump helper and inspects its template lists, sounds and materials. The icon
 * test compares only the pixels of six drawn icons and needs no match. The last one runs the real
 * scene builder and then the wiring step inside a scene registration, so its checks see the state
 * a loaded game scene ends up with.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

public sealed class LevelContentTests
{
    [Fact]
    public void Every_template_list_is_filled_and_every_footprint_is_at_least_one_cell()
    {
        // The picker returns its first argument, the lower bound, so each choice made through it
        // is the same on every run.
        var match = LevelDump.BuildHeadlessMatch(3, static (min, _) => min);
        var obstacleLists = new[] { match.RockTemplates, match.IceRockTemplates, match.CactusTemplates, match.LavaTemplates, match.SlimeTemplates, match.WaterTemplates };
        foreach (var list in obstacleLists)
        {
            Assert.NotEmpty(list);
            foreach (var t in list)
            {
                var obj = match.Scene.Instantiate(t, default);
                var attrs = obj.GetComponent<ObstacleAttributes>();
                Assert.NotNull(attrs);
                Assert.True(attrs.Width >= 1 && attrs.Height >= 1, t.Name);
            }
            // One larger template per list is enough: a list of only 1 by 1 footprints fails,
            // while a single 1 by 2 passes.
            Assert.Contains(list, t => match.FootprintOf(t) is { Width: > 1 } or { Height: > 1 });
        }

        Assert.Equal(6, match.FruitTemplates.Count);
        Assert.Equal(3, match.GemTemplates.Count);
        foreach (var t in match.FruitTemplates.Concat(match.GemTemplates))
        {
            var obj = match.Scene.Instantiate(t, default);
            Assert.NotNull(obj.GetComponentInChildren<ParticleEmitter>());
            Assert.NotNull(obj.GetComponentInChildren<ShapeView>());
        }
        // The comparison is by position, so reordering the templates fails here even with the same
        // six names.
        Assert.Equal(new[] { "Apple", "Avocado", "Cherry", "Peach", "Pear", "Watermelon" }, match.FruitTemplates.Select(t => t.Name));

        Assert.Equal(6, match.LastEatenFruits.Count);
        Assert.Equal(6, match.ComboFruits.Count);
        Assert.True(match.ComboColors.Count >= 7);
        Assert.True(match.ComboSounds.Count >= 6);
        Assert.All(new[] { match.FruitEatSound, match.ComboFruitEatSound, match.PowerUpSound, match.LevelClearedSound, match.DieSound, match.DieSoundAlt, match.FinalDeathSound, match.TimesUpSound },
            s => Assert.True(s!.Clip!.Length > 0.05)); // headless: lengths only, nothing synthesised
        // Two grounds sharing a colour would leave three distinct values instead of four.
        var grounds = new[] { match.DesertGroundMat, match.LavaCaveGroundMat, match.SlimeCaveGroundMat, match.IceGroundMat }.Select(m => m.Color).ToList();
        Assert.Equal(4, grounds.Distinct().Count());
        Assert.NotNull(match.ScoreBlipTemplate);
    }

    [Fact]
    public void Fruit_icons_differ_in_shape_not_only_in_colour()
    {
        var masks = Enumerable.Range(1, 6).Select(i =>
        {
            var t = HudIcons.FruitIcon((Fruits)i);
            // Any pixel with some alpha becomes 1 and colour is dropped, so two icons that differ
            // only in tint give the same string and the distinct count falls below six.
            return string.Concat(t.Pixels.Select(p => p.A > 0 ? '1' : '0'));
        }).ToList();
        Assert.Equal(6, masks.Distinct().Count());
    }

    [Fact]
    public void Wiring_into_the_game_scene_gives_its_texts_the_zoom_effect_and_keeps_its_blip_container()
    {
        var services = new GameServices(new TestPlatform(), new TestCrashReporting());
        var host = new HeadlessHost(new EngineOptions { Log = new EngineLog(static _ => { }) });
        MatchController match = null!;
        GameObject container = null!;
        // The callback runs while the scene loads, so match and container stay null until
        // LoadScene below has returned.
        host.Engine.Scenes.Register(Constants.GameScene, s =>
        {
            GameSceneBuilder.Build(s, services);
            match = s.FindComponent<MatchController>()!;
            // Taken before Wire runs, so the later identity check shows that wiring kept the
            // container the builder made.
            container = match.ScoreBlipsContainer;
            LevelContent.Wire(match, s, match.canvas.GameObject);
        });
        host.LoadScene(Constants.GameScene);
        Assert.NotNull(match.AnnounceText.GameObject.GetComponent<TextEffects>());
        Assert.NotNull(match.NotificationText.GameObject.GetComponent<TextEffects>());
        Assert.Same(container, match.ScoreBlipsContainer);
        Assert.NotNull(match.ScoreBlipTemplate);
        Assert.NotEmpty(match.fruitPositions);
        // The test does not fix the level type, so the expected wall follows whichever type the
        // match has.
        Assert.Same(match.LevelType switch
        {
            LevelTypes.Desert => match.DesertWallMat,
            LevelTypes.LavaCave => match.LavaCaveWallMat,
            LevelTypes.SlimeCave => match.SlimeCaveWallMat,
            _ => match.IceWallMat,
        }, match.WallObject!.GetComponentInChildren<ShapeView>()!.Material);
    }
}
