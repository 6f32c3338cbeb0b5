using Engine.Mathematics;

namespace Game.puzzle;

/// <summary>
/// Where the boards stand in the world and how they crop their picture: shared by the content
/// build that cuts the boards and by the scene code that lays things under them.
/// </summary>
public static class BoardLayout
{
    /// <summary>Width of every board in world units.</summary>
    public const float BoardWidth = 4.4f;

    /// <summary>World y of the boards' top edge (the scatter band lies above it).</summary>
    public const float BoardTop = 4.5f;

    /// <summary>Aspect (width / height) of the built-in pictures.</summary>
    public const float PictureAspect = 2f / 3f;

    /// <summary>The world rectangle a board covers once placed by the screens (x, y of the bottom-left corner).</summary>
    public static Rect Area(int difficulty)
    {
        var (w, h) = BoardSizes.Of(difficulty);
        var cell = BoardWidth / w;
        return new Rect(-BoardWidth / 2f, BoardTop - cell * h, BoardWidth, cell * h);
    }

    /// <summary>The centre crop of a picture of <paramref name="pictureAspect"/> (width / height) to a board of <paramref name="boardAspect"/>.</summary>
    public static Rect CentreCrop(float boardAspect, float pictureAspect)
    {
        if (boardAspect < pictureAspect)
        {
            var w = boardAspect / pictureAspect;
            return new Rect((1f - w) / 2f, 0f, w, 1f);
        }
        var h = pictureAspect / boardAspect;
        return new Rect(0f, (1f - h) / 2f, 1f, h);
    }
}
