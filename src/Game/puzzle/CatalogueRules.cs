using System.Globalization;
using System.Numerics;
using Engine.Mathematics;

namespace Game.puzzle;

/// <summary>The numeric rules of the catalogue screens: records, packs, placement, border pieces, time texts.</summary>
public static class CatalogueRules
{
    public const string RecordKeyPrefix = "puzzleCompleto";
    public const string FirstTimeKey = "isFirstTime";
    public const int FirstPackSize = 4;
    public const int PackSize = 5;

    /// <summary>Outline colours by record (0 = never completed … 5 = completed at 160 pieces).</summary>
    public static Color[] DifficultyColours() =>
    [
        new(0.93f, 0.93f, 0.93f, 1f),
        new(0.73f, 1f, 0.79f, 1f),
        new(1f, 1f, 0.73f, 1f),
        new(1f, 0.87f, 0.73f, 1f),
        new(1f, 0.73f, 0.73f, 1f),
        new(0.87f, 0.73f, 1f, 1f),
    ];

    public static string RecordKey(int picture) => RecordKeyPrefix + picture.ToString(CultureInfo.InvariantCulture);

    /// <summary>How many preview pieces show in colour for a record.</summary>
    public static int RevealedCount(int record) => record switch
    {
        1 => 2,
        2 => 5,
        3 => 7,
        4 => 10,
        5 => 12,
        _ => 0,
    };

    /// <summary>The picture of child <paramref name="child"/> of pack container <paramref name="pack"/>.</summary>
    public static int PictureOfButton(int pack, int child) => pack == 0 ? child : child + PackSize * pack - 1;

    /// <summary>The pack holding picture <paramref name="picture"/>.</summary>
    public static int PackOfPicture(int picture) => picture < FirstPackSize ? 0 : (picture + 1) / PackSize;

    /// <summary>Where a new board of difficulty index <paramref name="difficulty"/> is created.</summary>
    public static Vector3 BoardPosition(int difficulty) => BoardSizes.IsSmall(difficulty) ? new Vector3(BoardSizes.SmallBoardShiftX, -0.5f, 0f) : Vector3.Zero;

    /// <summary>
    /// Whether <paramref name="objectName"/> names a border piece of a W × H board: "_0x" (top row),
    /// "x0" (left column), "x" + (W − 1) (right column) or "_" + (H − 1) + "x" (bottom row).
    /// Groups ("GrupoPiezas") match none of these.
    /// </summary>
    public static bool IsBorderPiece(string objectName, int columns, int rows) =>
        objectName.Contains("_0x", StringComparison.Ordinal)
        || objectName.Contains("x0", StringComparison.Ordinal)
        || objectName.Contains("x" + (columns - 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        || objectName.Contains("_" + (rows - 1).ToString(CultureInfo.InvariantCulture) + "x", StringComparison.Ordinal);

    /// <summary>Seconds of play rounded to the nearest whole second, halves to even.</summary>
    public static int RoundSeconds(double seconds) => (int)Math.Round(seconds, MidpointRounding.ToEven);

    /// <summary>"45s", "2:05m", "1:02:05".</summary>
    public static string TimeText(int t)
    {
        var hours = t < 3600 ? "" : (t / 3600).ToString(CultureInfo.InvariantCulture) + ":";
        var minutes = t < 60 ? ""
            : t < 3600 ? (t / 60).ToString(CultureInfo.InvariantCulture) + ":"
            : ((t - 3600 * (t / 3600)) / 60).ToString("00", CultureInfo.InvariantCulture) + ":";
        var secs = (t % 60).ToString("00", CultureInfo.InvariantCulture);
        var unit = t < 60 ? "s" : t < 3600 ? "m" : "";
        return hours + minutes + secs + unit;
    }

    /// <summary>The completion panel's text for a level 1–5 and a time in whole seconds.</summary>
    public static string CompletionText(int level, int seconds, bool spanish) =>
        CompletionText(level, seconds, spanish ? Wording.Spanish : Wording.English);

    /// <summary>The completion text in <paramref name="wording"/> (the Chinese one follows the English layout).</summary>
    public static string CompletionText(int level, int seconds, Wording wording)
    {
        var (levelWord, timeWord) = wording switch
        {
            Wording.Spanish => ("Nivel de dificultad: ", "\n\nTiempo: "),
            Wording.Chinese => ("难度等级：", "\n\n用时："),
            _ => ("Difficulty level: ", "\n\nTime: "),
        };
        return levelWord + level.ToString(CultureInfo.InvariantCulture) + timeWord + TimeText(seconds);
    }
}
