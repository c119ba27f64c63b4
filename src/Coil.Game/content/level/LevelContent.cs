using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The level content of the "Game" scene: obstacle, fruit and gem templates, the level type
/// materials, wall tints, announcement colours, the match's sound effects, the fruit panels and
/// the score blip. The scene builder calls <see cref="Wire"/> once, after the match exists.
/// </summary>
public static class LevelContent
{
    public static void Wire(MatchController match, Scene scene, GameObject hudCanvas, bool withSounds = true, SoundBank? sounds = null)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(hudCanvas);

        // One ring material for every item (and the snake, when the scene builder made it first), recoloured for each level's ground.
        var ring = match.ItemOutlineMat ??= LevelPalette.Mat("item outline", LevelPalette.OutlineFor(LevelPalette.DesertGround));
        match.RockTemplates = ObstacleTemplates.Rocks(ring);
        match.IceRockTemplates = ObstacleTemplates.IceRocks(ring);
        match.CactusTemplates = ObstacleTemplates.Cacti(ring);
        match.LavaTemplates = ObstacleTemplates.Lava(ring);
        match.SlimeTemplates = ObstacleTemplates.Slime(ring);
        match.WaterTemplates = ObstacleTemplates.Water(ring);
        match.FruitTemplates = PickupTemplates.Fruit(ring);
        match.GemTemplates = PickupTemplates.Gems(ring);

        WireMaterials(match);
        WireColours(match);
        if (withSounds) WireSounds(match, scene, sounds ?? SoundBank.For(scene.Engine.Audio));
        WireHud(match, hudCanvas);
    }

    /// <summary>The eight level materials, made once per match (the map objects take them before the rest is wired).</summary>
    public static void WireMaterials(MatchController match)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (match.DesertGroundMat != null) return;
        match.DesertGroundMat = LevelPalette.Mat("desert ground", LevelPalette.DesertGround);
        match.DesertWallMat = LevelPalette.Mat("desert wall", LevelPalette.DesertWall);
        match.LavaCaveGroundMat = LevelPalette.Mat("lava cave ground", LevelPalette.LavaGround);
        match.LavaCaveWallMat = LevelPalette.Mat("lava cave wall", LevelPalette.LavaWall, 0.35f);
        match.SlimeCaveGroundMat = LevelPalette.Mat("slime cave ground", LevelPalette.SlimeGround);
        match.SlimeCaveWallMat = LevelPalette.Mat("slime cave wall", LevelPalette.SlimeWall, 0.2f);
        match.IceGroundMat = LevelPalette.Mat("ice ground", LevelPalette.SnowGround);
        match.IceWallMat = LevelPalette.Mat("ice wall", LevelPalette.SnowWall);
    }

    private static void WireColours(MatchController match)
    {
        match.CycleColor1 = LevelPalette.Cycle1;
        match.CycleColor2 = LevelPalette.Cycle2;
        match.CycleColor3 = LevelPalette.Cycle3;
        match.CycleColor4 = LevelPalette.Cycle4;
        match.CycleColor5 = LevelPalette.Cycle5;
        match.TimesUpColor = LevelPalette.TimesUp;
        match.LevelClearedColor = LevelPalette.LevelCleared;
        match.YouDiedColor = LevelPalette.YouDied;
        // The countdown shares entry 0; keep a list the scene builder already set.
        if (match.ComboColors.Count < LevelPalette.Combo.Length) match.ComboColors = new List<Color>(LevelPalette.Combo);
    }

    private static void WireSounds(MatchController match, Scene scene, SoundBank sounds)
    {
        var holder = scene.CreateObject("Level Sounds");
        AudioSource Source(AudioClip clip)
        {
            var obj = holder.AddChild(clip.Name);
            var source = obj.AddComponent<AudioSource>();
            source.Clip = clip;
            if (match.SFXMixer != null) source.Output = new AudioMixerGroup(match.SFXMixer, Constants.SFXVolumeKey);
            return source;
        }

        match.FruitEatSound = Source(sounds[GameSound.FruitEat]);
        match.ComboFruitEatSound = Source(sounds[GameSound.ComboFruitEat]);
        match.ComboSounds = new List<AudioSource>(6);
        for (var k = GameSound.Combo2; k <= GameSound.Combo7; k++) match.ComboSounds.Add(Source(sounds[k]));
        match.PowerUpSound = Source(sounds[GameSound.PowerUp]);
        match.LevelClearedSound = Source(sounds[GameSound.LevelCleared]);
        match.DieSound = Source(sounds[GameSound.Die]);
        match.DieSoundAlt = Source(sounds[GameSound.DieAlt]);
        match.FinalDeathSound = Source(sounds[GameSound.FinalDeath]);
        match.TimesUpSound = Source(sounds[GameSound.TimesUp]);
    }

    private static void WireHud(MatchController match, GameObject hudCanvas)
    {
        // In the top bar between the score and the lives; the corner below belongs to the abandon button.
        var lastEaten = hudCanvas.AddChild("Last Eaten Fruits");
        lastEaten.AddComponent<UiRect>().Place(new Vector2(0, 1), new Vector2(322, -80), new Vector2(84, 84));
        lastEaten.AddComponent(new Picture { Color = new Color(255, 255, 255, 22), Roundness = 0.3f });
        match.LastEatenFruits = HudIcons.IconRow(lastEaten, "Last", 68);

        // In the gap the notification's leading spaces leave before "xN Combo".
        var combo = hudCanvas.AddChild("Combo Fruits");
        var notification = match.NotificationText?.GameObject.GetComponent<UiRect>();
        var anchor = notification?.AnchorMin ?? new Vector2(0.5f, 0.72f);
        var at = (notification?.AnchoredPosition ?? Vector2.Zero) + new Vector2(-265, 0);
        combo.AddComponent<UiRect>().Place(anchor, at, new Vector2(110, 110));
        match.ComboFruits = HudIcons.IconRow(combo, "Combo", 96);

        match.ScoreBlipTemplate = HudIcons.ScoreBlip();
        if (match.ScoreBlipsContainer == null)
        {
            var blips = hudCanvas.AddChild("Score Blips");
            blips.AddComponent<UiRect>().Stretch();
            match.ScoreBlipsContainer = blips;
        }
        match.canvas ??= hudCanvas.GetComponent<Canvas>()!;

        // The announcement and the combo notification zoom; give them the effect when the HUD did not.
        AddTextEffects(match.AnnounceText);
        AddTextEffects(match.NotificationText);
    }

    private static void AddTextEffects(Label? label)
    {
        if (label != null && label.GameObject.GetComponent<TextEffects>() == null) label.GameObject.AddComponent<TextEffects>();
    }
}
