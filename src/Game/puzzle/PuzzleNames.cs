using System.Globalization;

namespace Game.puzzle;

/// <summary>The tags and object names the board, the dragging and the screens agree on.</summary>
public static class PuzzleNames
{
    public const string LoosePieceTag = "PiezaPuzzle";
    public const string PlacedPieceTag = "PiezaColocada";
    public const string BoardTag = "MatrizPuzzle";
    public const string Group = "GrupoPiezas";
    public const string Shadow = "Sombra";
    public const string Controller = "Controlador";

    /// <summary>Board names are a 5-character prefix, then columns, "x", rows ("Board6x10").</summary>
    public const int BoardPrefixLength = 5;

    /// <summary>Piece names are a 5-character prefix, "_", then row, "x", column ("Piece_3x2").</summary>
    public const int PiecePrefixLength = 6;

    /// <summary>Reads columns and rows from a board name; false when it does not follow the rule.</summary>
    public static bool TryParseBoard(string name, out int columns, out int rows) =>
        TrySplit(name, BoardPrefixLength, out columns, out rows) && columns > 0 && rows > 0;

    /// <summary>Reads row and column from a piece name; false when it does not follow the rule.</summary>
    public static bool TryParsePiece(string name, out int row, out int column) =>
        TrySplit(name, PiecePrefixLength, out row, out column) && name[PiecePrefixLength - 1] == '_';

    public static string BoardName(string prefix, int columns, int rows) =>
        prefix + columns.ToString(CultureInfo.InvariantCulture) + "x" + rows.ToString(CultureInfo.InvariantCulture);

    public static string PieceName(string prefix, int row, int column) =>
        prefix + "_" + row.ToString(CultureInfo.InvariantCulture) + "x" + column.ToString(CultureInfo.InvariantCulture);

    private static bool TrySplit(string name, int prefix, out int first, out int second)
    {
        first = second = 0;
        if (name.Length <= prefix)
            return false;
        var rest = name.AsSpan(prefix);
        var x = rest.IndexOf('x');
        if (x <= 0 || x != rest.LastIndexOf('x'))
            return false;
        return int.TryParse(rest[..x], NumberStyles.None, CultureInfo.InvariantCulture, out first)
            && int.TryParse(rest[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out second);
    }
}
