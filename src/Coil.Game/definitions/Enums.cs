/*
 * Byte-sized vocabularies for maps, pickups, obstacles and movement, where None = 0 makes an unset
 * field read as "nothing chosen".
 */
namespace Coil.Game;

public enum MapSize : byte { None = 0, Small = 1, Medium = 2, Large = 3 }

public enum LevelTypes : byte { None = 0, Desert = 1, LavaCave = 2, SlimeCave = 3, Snow = 4 }

public enum Fruits : byte { None = 0, Apple = 1, Avocado = 2, Cherry = 3, Peach = 4, Pear = 5, Watermelon = 6 }

public enum Gems : byte { None = 0, Shrink = 1, Immortality = 2, MoreTime = 3 }

public enum ObstacleTypes : byte { None = 0, Rock = 1, Cactus = 2, Lava = 3, Slime = 4 }

/// <summary>
/// Up raises Y and Right raises X; GridCell.Step stays on its cell for None.
/// </summary>
public enum Direction : byte { None = 0, Up = 1, Down = 2, Left = 3, Right = 4 }

/// <summary>Which counter unlocks a snake. There is deliberately no value 0.</summary>
public enum ItemUnlockType : byte { GamesPlayed = 1, HardGamesPlayed = 2, CashGamesPlayed = 3, HighScore = 4 }
