using Coil.Engine;

namespace Coil.Game;

// Level order, map size and the start of each level.
public sealed partial class MatchController
{
    /// <summary>A permutation of the four level types from the platform's shared random sequence.</summary>
    private void DrawLevelOrder()
    {
        var pool = new List<LevelTypes>();
        int count = Enum.GetValues<LevelTypes>().Length;
        for (int v = 1; v < count; v++) pool.Add((LevelTypes)v);
        levelsOrder = new List<LevelTypes>(pool.Count);
        int draws = pool.Count;
        for (int d = 0; d < draws; d++)
        {
            int i = Platform.RandomRange(0, pool.Count);
            // A platform answer outside the range must not end the match before it starts.
            i = Math.Clamp(i, 0, pool.Count - 1);
            levelsOrder.Add(pool[i]);
            pool.RemoveAt(i);
        }
    }

    /// <summary>Shows the ground and walls of the map size and sets grid, camera and snake speed as one set.</summary>
    private void ApplyMapSize()
    {
        GroundSmallObject.SetActive(false);
        WallSmallObject.SetActive(false);
        GroundMediumObject.SetActive(false);
        WallMediumObject.SetActive(false);
        GroundLargeObject.SetActive(false);
        WallLargeObject.SetActive(false);

        var (ground, wall) = mapSize switch
        {
            MapSize.Small => (GroundSmallObject, WallSmallObject),
            MapSize.Large => (GroundLargeObject, WallLargeObject),
            _ => (GroundMediumObject, WallMediumObject),
        };
        var s = MapSizeTable.Of(mapSize);
        ground.SetActive(true);
        wall.SetActive(true);
        GroundObject = ground;
        WallObject = wall;
        mapWidth = s.Width;
        mapHeight = s.Height;
        MainCamera.OrthographicSize = s.CameraSize;
        PortraitCameraSize = s.CameraSize;
        snakeController.SetSnakeSpeed(s.StepSeconds, s.SmoothSpeed);
        SnakeSegmentLengthIncrease = s.Growth;
    }

    /// <summary>
    /// The map steps of a new level after the reset: fresh maps, quotas, next type, counts, layout.
    /// The level dump runs these too, so what it prints is what the match lays out.
    /// </summary>
    private void LayOutNextLevel()
    {
        // Cleared, not made anew: a cleared map lists what is added in the same order as a new one.
        fruitPositions.Clear();
        fruitObjects.Clear();
        gemPositions.Clear();
        gemObjects.Clear();
        rockObstaclePositions.Clear();
        rockObstacleObjects.Clear();
        specialObstaclePositions.Clear();
        specialObstacleObjects.Clear();

        BuildLevelQuotas();

        curLevelInd += 1;
        LevelNumber += 1;
        if (curLevelInd >= levelsOrder.Count) curLevelInd = 0;
        LevelType = levelsOrder[curLevelInd];

        var (rocks, special) = DrawObstacleCounts();
        SetupMap(rocks, special);
        NoteEvent(MatchEventKind.Level, (int)LevelType, totalLevelFruitCount);
    }

    /// <summary>Lays out the next level of the order and counts it down.</summary>
    internal void StartNewLevel()
    {
        try
        {
            RetryGetProgressionDataDialog.SetActive(false);
            AbortGameDialog.SetActive(false);
            PauseDialog.SetActive(false);

            ResetMap();

            for (int i = 0; i < ItemUnlockedPanelSnakeModels.Count; i++) ItemUnlockedPanelSnakeModels[i].SetActive(false);

            LayOutNextLevel();

            for (int i = 0; i < BackgroundMusic.Count; i++)
            {
                try
                {
                    if (BackgroundMusic[i].IsPlaying) BackgroundMusic[i].Stop();
                }
                catch (Exception ex) { LogCrashReportException(ex); }
            }
            BackgroundMusic[0].Play();

            StartCountdown();
        }
        catch (Exception ex) { LogCrashReportException(ex); }
    }
}
