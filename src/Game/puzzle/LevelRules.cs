namespace Game.puzzle;

/// <summary>How a level number picks its board and picture, and how tall the level list is.</summary>
public static class LevelRules
{
    public static int Boards => BoardSizes.Count;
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

}
