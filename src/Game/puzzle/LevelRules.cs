namespace Game.puzzle;

/// <summary>How a level number picks its board and picture, and how tall the level list is.</summary>
public static class LevelRules
{
    public const int Boards = 5;
    public const int Pictures = 5;
    public const float ItemHeight = 408f;
    public const float ItemSpacing = 40f;
    public const float ListPadding = 10f;

    /// <summary>
    /// The highest stored "LEVEL" the list is built for (it offers one level more): boards and
    /// pictures repeat every 25 levels, and a damaged or hostile value must not make the frame
    /// thread build millions of items.
    /// </summary>
    public const int MaxLevel = 999;

    /// <summary>Difficulty index of level <paramref name="level"/> (1 and up): grows every five levels, cycles after 24.</summary>
    public static int Difficulty(int level) => level / 5 % Boards;

    /// <summary>Index into the built-in pictures of level <paramref name="level"/>.</summary>
    public static int Picture(int level) => ((level - 1) % Pictures + Pictures) % Pictures;

    /// <summary>Height of the list content holding items 0 to <paramref name="highest"/>.</summary>
    public static float ListHeight(int highest) => ItemHeight * (highest + 1) + ItemSpacing * highest + ListPadding;

    /// <summary>Pieces on the board of a difficulty index.</summary>
    public static int PieceCount(int difficulty) => difficulty switch
    {
        0 => 16,
        1 => 24,
        2 => 60,
        3 => 112,
        4 => 160,
        _ => 0,
    };
}
