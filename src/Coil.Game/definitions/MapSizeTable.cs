namespace Coil.Game;

/// <summary>Everything that differs between map sizes, in one row per size.</summary>
/// <param name="ObstaclesMin">Least rocks (and least special obstacles) a level draws.</param>
/// <param name="ObstaclesMax">Bound the draw stays below; 0 draws no obstacle at all.</param>
/// <param name="FruitKinds">How many kinds of <see cref="MapSizeTable.FruitOrder"/> a level holds, seven of each.</param>
public sealed record MapSizeFacts(
    int Width, int Height, float CameraSize, float StepSeconds, float SmoothSpeed, int Growth,
    int ObstaclesMin, int ObstaclesMax, int FruitKinds, IReadOnlyList<Gems> Gems);

/// <summary>The map-size facts: grid, camera, snake speed and growth, obstacle counts, fruit and gem kinds.</summary>
public static class MapSizeTable
{
    public static readonly IReadOnlyList<MapSize> Sizes = new[] { MapSize.Small, MapSize.Medium, MapSize.Large };

    /// <summary>Fruit kinds in the order a level's quotas take them.</summary>
    public static readonly IReadOnlyList<Fruits> FruitOrder = new[]
    {
        Fruits.Apple, Fruits.Pear, Fruits.Watermelon, Fruits.Peach, Fruits.Avocado, Fruits.Cherry,
    };

    private static readonly MapSizeFacts Small = new(Constants.SmallMapWidth, Constants.SmallMapHeight,
        Constants.SmallMapCameraOrthographicSize, Constants.SnakeSpeedEveryXSecsEasy, Constants.SnakeSmoothMoveSpeedEasy,
        Constants.SnakeSegmentLengthIncreaseEasy, 2, 4, 4, new[] { Gems.Immortality });

    private static readonly MapSizeFacts Medium = new(Constants.MediumMapWidth, Constants.MediumMapHeight,
        Constants.MediumMapCameraOrthographicSize, Constants.SnakeSpeedEveryXSecsMedium, Constants.SnakeSmoothMoveSpeedMedium,
        Constants.SnakeSegmentLengthIncreaseMedium, 3, 5, 5, new[] { Gems.Immortality, Gems.Shrink, Gems.MoreTime });

    private static readonly MapSizeFacts Large = new(Constants.LargeMapWidth, Constants.LargeMapHeight,
        Constants.LargeMapCameraOrthographicSize, Constants.SnakeSpeedEveryXSecsFast, Constants.SnakeSmoothMoveSpeedFast,
        Constants.SnakeSegmentLengthIncreaseHard, 5, 8, 6, new[] { Gems.Immortality, Gems.Shrink, Gems.MoreTime });

    /// <summary>
    /// A size the platform sent that is none of the three: the medium grid and speed, every fruit
    /// kind, no gem and no obstacle.
    /// </summary>
    private static readonly MapSizeFacts Unknown = Medium with { ObstaclesMin = 0, ObstaclesMax = 0, FruitKinds = 6, Gems = Array.Empty<Gems>() };

    public static MapSizeFacts Of(MapSize size) => size switch
    {
        MapSize.Small => Small,
        MapSize.Medium => Medium,
        MapSize.Large => Large,
        _ => Unknown,
    };
}
