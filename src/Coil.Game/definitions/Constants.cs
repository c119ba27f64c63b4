/*
 * Holds two kinds of value that behave differently when changed. The const entries are copied into
 * the code that uses them at compile time, so only a rebuild alters them. The volatile fields are
 * read afresh on each access, so a replacement made on one thread becomes visible to the others.
 * Volatile covers one field at a time: a reader can meet an unlock type already replaced beside a
 * threshold that is not. MapSizeTable gathers the speed, growth, grid and camera constants into
 * one row per map size, and CrashReportingInit raises the crash flag from the client's worker
 * thread.
 */
namespace Coil.Game;

/// <summary>
/// The game's shared vocabulary: scene names, match defaults, speeds, map sizes, storage keys,
/// messages and unlock rules. The changeable entries may be replaced whole by remote configuration
/// (from worker threads too), so they are volatile fields.
/// </summary>
public static class Constants
{
    public const string GameVersion = "v1.1.5";
    public const string GameScene = "Game";
    /// <summary>
    /// This name and the next differ only in the final letter, so a mix-up still compiles.
    /// </summary>
    public const string ReplayScene = "Replay";
    public const string ReplaysScene = "Replays";
    public const string ProgressionRoomScene = "ProgressionRoom";
    public const string StartMenuScene = "StartMenu";

    /// <summary>
    /// Being const, this cannot be switched at run time, and code branching on it directly is
    /// settled at compile time. CashGamesEnabledKey names a stored record, which does not alter
    /// this value.
    /// </summary>
    public const bool CashGamesEnabled = false;
    public const int DefaultNumLives = 3;
    public const int DefaultSnakeLength = 5;
    public const int BonusPointsPerLifeLeft = 500;
    public const int BonusPointsPerLevelCleared = 500;

    /// <summary>
    /// MapSizeTable uses this as seconds per step, so smaller means faster: 0.16 gives 6.25 steps a
    /// second, 0.12 about 8.3. Easy feeds the small map, Medium the medium one and Fast the large
    /// one. The smooth-move speed rises as the interval falls, so adjust the two together.
    /// </summary>
    public const float SnakeSpeedEveryXSecsEasy = 0.16f;
    public const float SnakeSmoothMoveSpeedEasy = 8.0f;
    public const float SnakeSpeedEveryXSecsMedium = 0.14f;
    public const float SnakeSmoothMoveSpeedMedium = 10.0f;
    public const float SnakeSpeedEveryXSecsFast = 0.12f;
    public const float SnakeSmoothMoveSpeedFast = 12.0f;
    public const int SnakeSegmentLengthIncreaseEasy = 2;
    public const int SnakeSegmentLengthIncreaseMedium = 2;
    /// <summary>
    /// Goes into the large map's row together with the Fast speeds; Hard and Fast name the same
    /// tier there.
    /// </summary>
    public const int SnakeSegmentLengthIncreaseHard = 3;

    /// <summary>
    /// The widths and heights are all odd, so each grid has a single middle cell: 23 columns leave
    /// 11 on either side. The camera size is not derived from the grid; 43, 51 and 59 rows go with
    /// 27, 32 and 37, so resizing a map means revisiting its camera value.
    /// </summary>
    public const int SmallMapWidth = 23;
    public const int SmallMapHeight = 43;
    public const float SmallMapCameraOrthographicSize = 27.0f;
    public const int MediumMapWidth = 27;
    public const int MediumMapHeight = 51;
    public const float MediumMapCameraOrthographicSize = 32.0f;
    public const int LargeMapWidth = 31;
    public const int LargeMapHeight = 59;
    public const float LargeMapCameraOrthographicSize = 37.0f;

    /// <summary>
    /// MapSizeTable's row for an unrecognised size copies the medium row directly, without reading
    /// this constant, so changing the default here does not move that fallback.
    /// </summary>
    public const MapSize DefaultMapSize = MapSize.Medium;
    public const int DefaultTimeLimit = 120;

    // Local preference and progression record keys
    public const string LastSavedPlayerID = "last_saved_player_id";
    /// <summary>
    /// The texts of these keys identify data already stored on players' devices. Renaming one
    /// leaves the old value behind, and reads under the new name find nothing.
    /// </summary>
    public const string SelectedSnakeIndexKey = "selected_snake_index";
    public const string NumUnlockedItemsKey = "num_unlocked_items";
    public const string CashGamesEnabledKey = "cash_games_enabled";
    public const string FirstTimeLoadComplete = "first_time_load_complete";
    /// <summary>
    /// Numbering starts at 2 because snake 0 has no unlock item; snake 1 is item 2, and snake 11,
    /// the last of the twelve, is item 12.
    /// </summary>
    public const string Item2UnlockedKey = "item_2_unlocked";
    public const string Item3UnlockedKey = "item_3_unlocked";
    public const string Item4UnlockedKey = "item_4_unlocked";
    public const string Item5UnlockedKey = "item_5_unlocked";
    public const string Item6UnlockedKey = "item_6_unlocked";
    public const string Item7UnlockedKey = "item_7_unlocked";
    public const string Item8UnlockedKey = "item_8_unlocked";
    public const string Item9UnlockedKey = "item_9_unlocked";
    public const string Item10UnlockedKey = "item_10_unlocked";
    public const string Item11UnlockedKey = "item_11_unlocked";
    public const string Item12UnlockedKey = "item_12_unlocked";
    public const string GamesPlayedKey = "games_played";
    public const string CashGamesPlayedKey = "cash_games_played";
    public const string HardGamesPlayedKey = "hard_games_played";
    public const string HighScoreAllTimeKey = "high_score_all_time";
    public const string NonCashGamesPlayedKey = "non_cash_games_played";
    /// <summary>
    /// The weekly and daily scores each have a date key beside them, since a bare score does not
    /// tell which week or day it belongs to. The all-time score needs none.
    /// </summary>
    public const string HighScoreThisWeekKey = "high_score_this_week";
    public const string HighScoreThisWeekDateKey = "high_score_this_week_date";
    public const string HighScoreTodayKey = "high_score_today";
    public const string HighScoreTodayDateKey = "high_score_today_date";

    public const string SFXVolumeKey = "SFXVolume";
    public const string MusicVolumeKey = "MusicVolume";

    /// <summary>
    /// Each unlock type has one template here and one congratulation below. {0} takes the item's
    /// threshold: 10 yields "at least 10 games". A further placeholder would make string.Format
    /// throw when given a single argument.
    /// </summary>
    public const string UnlockItemMinGamesString = "You need to play at least {0} games to unlock this snake";
    public const string UnlockItemMinScoreString = "You need to score at least {0} or more to unlock this snake";
    public const string UnlockItemMinHardGamesString = "You need to play at least {0} hard level games to unlock this snake";
    public const string UnlockItemMinCashGamesString = "You need to play at least {0} cash games to unlock this snake";
    public const string CongratsItemUnlockedMinGamesString = "Congratulations! You played {0} or more total games";
    public const string CongratsItemUnlockedMinScoreString = "Congratulations! You reached a high score of {0} or more";
    public const string CongratsItemUnlockedMinHardGamesString = "Congratulations! You played {0} or more total hard level games";
    public const string CongratsItemUnlockedMinCashGamesString = "Congratulations! You played {0} or more total cash games";

    public const string PlatformBackgroundMusicFile = "zarvo-bg-music.mp3";

    /// <summary>Number of selectable snakes; snake k ≥ 1 is unlock item k + 1.</summary>
    public const int SnakeCount = 12;

    // Changeable entries (remote configuration replaces them whole).

    public static volatile ItemUnlockType Item2UnlockType = ItemUnlockType.GamesPlayed;
    public static volatile ItemUnlockType Item3UnlockType = ItemUnlockType.GamesPlayed;
    public static volatile ItemUnlockType Item4UnlockType = ItemUnlockType.GamesPlayed;
    public static volatile ItemUnlockType Item5UnlockType = ItemUnlockType.HighScore;
    public static volatile ItemUnlockType Item6UnlockType = ItemUnlockType.HighScore;
    public static volatile ItemUnlockType Item7UnlockType = ItemUnlockType.HighScore;
    public static volatile ItemUnlockType Item8UnlockType = ItemUnlockType.HighScore;
    public static volatile ItemUnlockType Item9UnlockType = ItemUnlockType.HardGamesPlayed;
    public static volatile ItemUnlockType Item10UnlockType = ItemUnlockType.HardGamesPlayed;
    public static volatile ItemUnlockType Item11UnlockType = ItemUnlockType.HardGamesPlayed;
    public static volatile ItemUnlockType Item12UnlockType = ItemUnlockType.HardGamesPlayed;

    /// <summary>
    /// The unit depends on the unlock type with the same item number: item 5's 10000 is a score,
    /// while item 9's 3 counts hard games. Changing a type without its value therefore changes the
    /// rule's meaning.
    /// </summary>
    public static volatile int Item2UnlockCriteriaValue = 3;
    public static volatile int Item3UnlockCriteriaValue = 10;
    public static volatile int Item4UnlockCriteriaValue = 25;
    public static volatile int Item5UnlockCriteriaValue = 10000;
    public static volatile int Item6UnlockCriteriaValue = 15000;
    public static volatile int Item7UnlockCriteriaValue = 20000;
    public static volatile int Item8UnlockCriteriaValue = 25000;
    public static volatile int Item9UnlockCriteriaValue = 3;
    public static volatile int Item10UnlockCriteriaValue = 10;
    public static volatile int Item11UnlockCriteriaValue = 50;
    public static volatile int Item12UnlockCriteriaValue = 100;

    /// <summary>
    /// This second rule set departs from the first only at items 9 to 12, which count cash games
    /// instead of hard games.
    /// </summary>
    public static volatile ItemUnlockType Item2UnlockTypeCashEnabled = ItemUnlockType.GamesPlayed;
    public static volatile ItemUnlockType Item3UnlockTypeCashEnabled = ItemUnlockType.GamesPlayed;
    public static volatile ItemUnlockType Item4UnlockTypeCashEnabled = ItemUnlockType.GamesPlayed;
    public static volatile ItemUnlockType Item5UnlockTypeCashEnabled = ItemUnlockType.HighScore;
    public static volatile ItemUnlockType Item6UnlockTypeCashEnabled = ItemUnlockType.HighScore;
    public static volatile ItemUnlockType Item7UnlockTypeCashEnabled = ItemUnlockType.HighScore;
    public static volatile ItemUnlockType Item8UnlockTypeCashEnabled = ItemUnlockType.HighScore;
    public static volatile ItemUnlockType Item9UnlockTypeCashEnabled = ItemUnlockType.CashGamesPlayed;
    public static volatile ItemUnlockType Item10UnlockTypeCashEnabled = ItemUnlockType.CashGamesPlayed;
    public static volatile ItemUnlockType Item11UnlockTypeCashEnabled = ItemUnlockType.CashGamesPlayed;
    public static volatile ItemUnlockType Item12UnlockTypeCashEnabled = ItemUnlockType.CashGamesPlayed;

    /// <summary>
    /// These start equal to the first set's thresholds but are separate fields, so replacing one
    /// set leaves the other as it was.
    /// </summary>
    public static volatile int Item2UnlockCriteriaValueCashEnabled = 3;
    public static volatile int Item3UnlockCriteriaValueCashEnabled = 10;
    public static volatile int Item4UnlockCriteriaValueCashEnabled = 25;
    public static volatile int Item5UnlockCriteriaValueCashEnabled = 10000;
    public static volatile int Item6UnlockCriteriaValueCashEnabled = 15000;
    public static volatile int Item7UnlockCriteriaValueCashEnabled = 20000;
    public static volatile int Item8UnlockCriteriaValueCashEnabled = 25000;
    public static volatile int Item9UnlockCriteriaValueCashEnabled = 3;
    public static volatile int Item10UnlockCriteriaValueCashEnabled = 10;
    public static volatile int Item11UnlockCriteriaValueCashEnabled = 50;
    public static volatile int Item12UnlockCriteriaValueCashEnabled = 100;

    /// <summary>
    /// Copied once, when this class's static fields are initialised. AppDefaults must be set before
    /// then; a later change there does not reach this field.
    /// </summary>
    public static volatile string MoreGamesURL = AppDefaults.MoreGamesUrl;
    public static volatile string PrivacyCreditsURL = AppDefaults.PrivacyCreditsUrl;

    /// <summary>One-way flag: set once the crash-reporting client reports itself available.</summary>
    public static volatile bool CrashReportingAvailable;
}
