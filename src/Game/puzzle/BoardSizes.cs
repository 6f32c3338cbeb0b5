using System.Globalization;

namespace Game.puzzle;

/// <summary>
/// The five boards by difficulty index (columns × rows): everything that names a board's size,
/// its piece count or the level a completion stores reads it from here.
/// </summary>
public static class BoardSizes
{
    private static readonly (int Columns, int Rows)[] Table = [(4, 4), (4, 6), (6, 10), (8, 14), (10, 16)];

    /// <summary>How far right the screens put the two small boards (their templates are built that far left, so they end up centred).</summary>
    public const float SmallBoardShiftX = 0.2f;

    /// <summary>Whether the board of a difficulty index is one of the two small ones.</summary>
    public static bool IsSmall(int difficulty) => difficulty is 0 or 1;

    /// <summary>How many boards there are.</summary>
    public static int Count => Table.Length;

    /// <summary>Columns and rows of the board of difficulty index <paramref name="difficulty"/>.</summary>
    public static (int Columns, int Rows) Of(int difficulty) => Table[difficulty];

    /// <summary>Pieces on the board of a difficulty index; 0 outside the five boards.</summary>
    public static int PieceCount(int difficulty) =>
        (uint)difficulty < (uint)Table.Length ? Table[difficulty].Columns * Table[difficulty].Rows : 0;

    /// <summary>The difficulty index of a board of this size; −1 when no board has it.</summary>
    public static int DifficultyOf(int columns, int rows) => Array.IndexOf(Table, (columns, rows));

    /// <summary>The level (1–5) a board of this many rows stores at completion; 0 for a height outside the five boards.</summary>
    public static int LevelOfRows(int rows)
    {
        for (var d = 0; d < Table.Length; d++)
        {
            if (Table[d].Rows == rows)
                return d + 1;
        }
        return 0;
    }

    /// <summary>The piece count followed by its unit ("16 pieces", "16碎片").</summary>
    public static string Pieces(int difficulty, string unit) => PieceCount(difficulty).ToString(CultureInfo.InvariantCulture) + unit;

    /// <summary>A difficulty button's caption: its name over the piece count ("Easy\n16 pieces").</summary>
    public static string Caption(int difficulty, string name, string unit) => name + "\n" + Pieces(difficulty, unit);
}
