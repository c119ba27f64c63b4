/*
 * Scores an eaten fruit, shows its effects and detects the end of the level. EatFruit compares the
 * fruit with lastFruitEaten to extend or restart the run in comboCounter, then removes the fruit
 * from the map, lengthens the snake and calls LevelCleared once the level's total is reached.
 * Longer runs get stronger text zooms and wall tints, which are queued through Schedule and run
 * after EatFruit has returned. Deaths and level clears reset the run, so it never carries over
 * either of them.
 */
using System.Globalization;
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

// Eating fruit: runs of one kind, combo points, blips, the notification, panels and the level clear.
public sealed partial class MatchController
{
    private const float BlipRaise = 20f;
    private const float BlipAlpha = 0.9f;
    private const double BlipLifetime = 10;
    private const double NotificationLifetime = 10;
    private const double TintStep = 0.1;

    private void EatFruit(GridCell pos, Fruits fruit)
    {
        try
        {
            // Fruit values start at 1 and the icon list at 0, hence the minus one; the guard keeps
            // a missing icon from stopping the scoring below.
            ShowOnly(LastEatenFruits, (int)fruit - 1);
        }
        catch (Exception ex)
        {
            LogCrashReportException(ex);
        }

        // Compared before lastFruitEaten is overwritten. A reset leaves it at None, so the next
        // fruit takes the else branch and a growing run has a counter of at least 2.
        bool runGrows = lastFruitEaten == fruit;
        lastFruitEaten = fruit;
        fruitObjects.TryGetValue(pos, out var fruitObject);
        if (runGrows)
        {
            comboCounter += 1;
            int k = comboCounter;
            // Points grow with the square of the run: with a baseScoreMultiple of 10, the second
            // fruit scores 40 and the third 90, while a lone fruit scores 10.
            int points = k * k * baseScoreMultiple;
            UpdateScore(points);
            CountCombo(k);
            // A failing blip or notification must not leave the eaten fruit on the map.
            try
            {
                SpawnScoreBlip(fruitObject, k, points);
                ShowComboNotification(k);
            }
            catch (Exception ex)
            {
                LogCrashReportException(ex);
            }
            try
            {
                ShowOnly(ComboFruits, (int)fruit - 1);
            }
            catch (Exception ex)
            {
                LogCrashReportException(ex);
            }
            ComboFruitEatSound?.Play();
            // The first combo has k = 2 and so plays entry 0; runs beyond the list repeat its last
            // sound.
            PickClamped(ComboSounds, k - 2)?.Play();
        }
        else
        {
            comboCounter = 1;
            UpdateScore(baseScoreMultiple);
            FruitEatSound?.Play();
        }

        // Removed only after the blip has read the object's position; the object itself goes back
        // to the pool later, once PickupDestroyDelay has passed.
        fruitPositions.Remove(pos);
        fruitObjects.Remove(pos);
        if (fruitObject != null)
        {
            try
            {
                PlayBurst(fruitObject);
            }
            catch (Exception ex)
            {
                LogCrashReportException(ex);
            }
            Pool.Release(fruitObject, PickupDestroyDelay);
        }

        snakeController.IncreaseLength(SnakeSegmentLengthIncrease);

        currentNumEatenFruit += 1;
        // SetupMap sets the total and starts the eaten count at 0, so the level ends on its last
        // fruit.
        if (currentNumEatenFruit < totalLevelFruitCount) return;
        LevelCleared();
    }

    /// <summary>Moves the run from the counter of its previous level to the counter of level k.</summary>
    private void CountCombo(int k)
    {
        // Each run is counted once, at its longest: a run of 4 adds to X2, moves to X3, then to
        // X4, leaving X2 and X3 as they were. Past 7 no case matches and the run stays in X7.
        switch (k)
        {
            case 2: numX2Combos += 1; break;
            case 3: numX2Combos -= 1; numX3Combos += 1; break;
            case 4: numX3Combos -= 1; numX4Combos += 1; break;
            case 5: numX4Combos -= 1; numX5Combos += 1; break;
            case 6: numX5Combos -= 1; numX6Combos += 1; break;
            case 7: numX6Combos -= 1; numX7Combos += 1; break;
        }
    }

    private void SpawnScoreBlip(GameObject? fruitObject, int k, int points)
    {
        if (ScoreBlipTemplate == null || ScoreBlipsContainer == null) return;
        var blip = Pool.Take(ScoreBlipTemplate, Vector3.Zero, ScoreBlipsContainer);
        var label = blip.GetComponentInChildren<Label>();
        if (label != null) label.Text = string.Empty;
        if (fruitObject != null && canvas != null && blip.GetComponent<UiRect>() is { } rect)
        {
            var at = canvas.WorldToCanvasPosition(fruitObject.Transform.Position, MainCamera);
            rect.AnchoredPosition = new Vector2(at.X, at.Y + BlipRaise);
        }
        if (label != null)
        {
            label.Color = ComboColor(k).WithAlpha(BlipAlpha);
            label.Text = MatchTexts.Blip(k, points);
        }
        var effects = blip.GetComponentInChildren<TextEffects>();
        if (effects != null)
        {
            if (k < 4) effects.ZoomOut(); else effects.BigZoomOut();
            effects.FadeOut();
        }
        Pool.Release(blip, BlipLifetime);
    }

    private void ShowComboNotification(int k)
    {
        // The clear left from an earlier combo would otherwise blank this newer text before its
        // own lifetime is over.
        CancelScheduled(nameof(ClearNotificationText));
        if (NotificationText != null)
        {
            NotificationText.Color = ComboColor(k);
            NotificationText.Text = MatchTexts.Combo(k);
        }
        if (k < 4)
        {
            EffectsOf(NotificationText)?.ZoomOut();
        }
        else
        {
            Schedule(Ops.BigZoomOut, 0);
            Schedule(Ops.BigZoomOut, 0.3);
            Schedule(Ops.BigZoomOut, 0.6);
            // Only runs of 4 or more get here: 4 and 5 cycle through three colours, 6 and up flash
            // a single one.
            if (k <= 5) ScheduleComboCycle(); else ScheduleComboFlash();
        }
        Schedule(Ops.ClearNotification, NotificationLifetime);
    }

    /// <summary>A combo colour; runs longer than the list (odd content) reuse its last entry.</summary>
    private Color ComboColor(int k)
    {
        if (ComboColors.Count == 0) return Color.White;
        return ComboColors[Math.Clamp(k - 1, 0, ComboColors.Count - 1)];
    }

    /// <summary>
    /// An empty list or a negative index gives null; an index past the end gives the last entry.
    /// </summary>
    private static T? PickClamped<T>(List<T> list, int index) where T : class =>
        list.Count == 0 || index < 0 ? null : list[Math.Min(index, list.Count - 1)];

    private static TextEffects? EffectsOf(Label? label) => label?.GameObject.GetComponent<TextEffects>();

    private static void ShowOnly(List<GameObject> icons, int index)
    {
        for (int i = 0; i < icons.Count; i++) icons[i]?.SetActive(false);
        // An index outside the list throws here, after the icons are hidden, so callers wrap the
        // call in a guard.
        icons[index].SetActive(true);
    }

    private void LevelCleared()
    {
        TimerPaused = true;
        snakeController.StopMoving();
        ResetComboPanel();
        CancelScheduled(nameof(ClearAnnounceText));
        lastFruitEaten = Fruits.None;
        comboCounter = 0;
        LevelClearedSound?.Play();
        if (AnnounceText != null)
        {
            AnnounceText.Color = LevelClearedColor;
            AnnounceText.Text = "Level Cleared";
            EffectsOf(AnnounceText)?.ZoomOut();
        }
        // The new level starts at 3 s. With Countdown at 3 its steps fall at 3, 3.75, 4.5 and 5.25
        // s, the snake moves at 6 s, and the first timer tick comes at 7 s, when the hold is also
        // due to end. Changing one of these delays shifts that match.
        Schedule(Ops.StartNewLevel, 3);
        // A respawn's pending resume must not cut the clear's hold short.
        CancelScheduled(nameof(UnPauseTimer));
        Schedule(Ops.UnPauseTimer, 7);
        numLevelsCleared += 1;
    }

    internal void ResetComboPanel()
    {
        for (int i = 0; i < ComboFruits.Count; i++) ComboFruits[i]?.SetActive(false);
    }

    internal void ClearNotificationText()
    {
        if (NotificationText != null) NotificationText.Text = string.Empty;
        ResetComboPanel();
    }

    internal void NotificationTextBigZoomOut() => EffectsOf(NotificationText)?.BigZoomOut();

    // Wall tint flashes

    private void ScheduleTintFlash(Action tint)
    {
        // Tints at 0, 0.2 and 0.4 s and restores at 0.1, 0.3 and 0.5 s, so the last call leaves
        // the wall in its original colour.
        for (int i = 0; i < 3; i++)
        {
            Schedule(tint, 2 * i * TintStep);
            Schedule(Ops.TintOriginal, (2 * i + 1) * TintStep);
        }
    }

    private void ScheduleComboCycle()
    {
        for (int i = 0; i < 2; i++)
        {
            // The second round starts at 0.4 s, right after the first one's restore at 0.3 s; the
            // last restore comes at 0.7 s.
            double t0 = 4 * i * TintStep;
            Schedule(Ops.Tint1, t0);
            Schedule(Ops.Tint2, t0 + TintStep);
            Schedule(Ops.Tint3, t0 + 2 * TintStep);
            Schedule(Ops.TintOriginal, t0 + 3 * TintStep);
        }
    }

    private void ScheduleComboFlash()
    {
        for (int i = 0; i < 4; i++)
        {
            Schedule(Ops.Tint4, 2 * i * TintStep);
            Schedule(Ops.TintOriginal, (2 * i + 1) * TintStep);
        }
    }

    internal void WallTintColor1() => TintWall(CycleColor1);
    internal void WallTintColor2() => TintWall(CycleColor2);
    internal void WallTintColor3() => TintWall(CycleColor3);
    internal void WallTintColor4() => TintWall(CycleColor4);
    internal void WallTintColor5() => TintWall(CycleColor5);
    /// <summary>
    /// SetupMap reads originalWallColor from the wall after applying the level's materials, so this
    /// returns to the current level's colour.
    /// </summary>
    internal void WallTintColorOriginal() => TintWall(originalWallColor);

    private void TintWall(Color color)
    {
        var material = WallMaterial();
        // Changes the shared material itself, so one assignment recolours the whole wall.
        if (material != null) material.Color = color;
    }
}
