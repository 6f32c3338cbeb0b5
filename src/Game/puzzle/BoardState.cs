using System.Globalization;
using System.Numerics;
using System.Text;

namespace Game.puzzle;

/// <summary>
/// A board in play as it is kept between runs: every piece's position, whether it is placed and
/// which group it is in, the seconds played and the aids used. Its text form is one line of
/// fields separated by ';' (pieces by '|'), read back only when every field makes sense.
/// </summary>
public sealed class BoardState
{
    /// <summary>The version of the text form; another version reads as damaged.</summary>
    public const string Version = "board1";

    public string BoardName { get; init; } = "";

    public int Columns { get; init; }

    public int Rows { get; init; }

    public double ElapsedSeconds { get; init; }

    public int GuideUses { get; init; }

    public int EdgesUses { get; init; }

    public int RegroupUses { get; init; }

    /// <summary>The picture shows behind the board (the background aid is on).</summary>
    public bool GuideShown { get; init; }

    /// <summary>By piece index (row × columns + column).</summary>
    public PieceState[] Pieces { get; init; } = [];

    /// <summary>One piece: world position, placed or not, group number (−1 for none).</summary>
    public readonly record struct PieceState(Vector3 Position, bool Placed, int Group);

    public string ToText()
    {
        var text = new StringBuilder(64 + Pieces.Length * 28);
        text.Append(Version).Append(';').Append(BoardName).Append(';')
            .Append(Columns.ToString(CultureInfo.InvariantCulture)).Append(';')
            .Append(Rows.ToString(CultureInfo.InvariantCulture)).Append(';')
            .Append(ElapsedSeconds.ToString("R", CultureInfo.InvariantCulture)).Append(';')
            .Append(GuideUses.ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(EdgesUses.ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(RegroupUses.ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(GuideShown ? '1' : '0').Append(';');
        for (var i = 0; i < Pieces.Length; i++)
        {
            var p = Pieces[i];
            if (i > 0)
                text.Append('|');
            text.Append(p.Position.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                .Append(p.Position.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                .Append(p.Position.Z.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                .Append(p.Placed ? '1' : '0').Append(',')
                .Append(p.Group.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Reads a state; null with the reason in <paramref name="error"/> when anything in it does not make sense.</summary>
    public static BoardState? Parse(string text, out string? error)
    {
        error = null;
        var fields = text.Split(';');
        if (fields.Length != 7 || fields[0] != Version)
            return Fail("not a saved board of this version", out error);
        if (!PuzzleNames.TryParseBoard(fields[1], out var columns, out var rows) || columns * rows > 10_000)
            return Fail($"board name '{fields[1]}' does not end in <columns>x<rows>", out error);
        if (!Int(fields[2], out var c) || !Int(fields[3], out var r) || c != columns || r != rows)
            return Fail("the grid size does not match the board name", out error);
        if (!double.TryParse(fields[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var elapsed) || !double.IsFinite(elapsed) || elapsed < 0)
            return Fail("the time played is not a number of seconds", out error);
        var aids = fields[5].Split(',');
        if (aids.Length != 4 || !Int(aids[0], out var guide) || !Int(aids[1], out var edges) || !Int(aids[2], out var regroup) || aids[3] is not ("0" or "1"))
            return Fail("the aids used are not four counts", out error);
        var entries = fields[6].Split('|');
        if (entries.Length != columns * rows)
            return Fail($"{entries.Length} pieces instead of {columns * rows}", out error);
        var pieces = new PieceState[entries.Length];
        var members = new Dictionary<int, int>();
        for (var i = 0; i < entries.Length; i++)
        {
            var parts = entries[i].Split(',');
            if (parts.Length != 5 || !Float(parts[0], out var x) || !Float(parts[1], out var y) || !Float(parts[2], out var z)
                || parts[3] is not ("0" or "1") || !int.TryParse(parts[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var group) || group < -1)
                return Fail($"piece {i} is not x,y,z,placed,group", out error);
            var placed = parts[3] == "1";
            if (placed && group != -1)
                return Fail($"piece {i} is placed but in a group", out error);
            if (group >= 0)
                members[group] = members.GetValueOrDefault(group) + 1;
            pieces[i] = new PieceState(new Vector3(x, y, z), placed, group);
        }
        if (members.Values.Any(n => n < 2))
            return Fail("a group of fewer than two pieces", out error);
        return new BoardState
        {
            BoardName = fields[1],
            Columns = columns,
            Rows = rows,
            ElapsedSeconds = elapsed,
            GuideUses = guide,
            EdgesUses = edges,
            RegroupUses = regroup,
            GuideShown = aids[3] == "1",
            Pieces = pieces,
        };
    }

    private static bool Int(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    // Positions far off any table are as damaged as letters would be.
    private static bool Float(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && MathF.Abs(value) < 1e4f;

    private static BoardState? Fail(string reason, out string? error)
    {
        error = reason;
        return null;
    }
}
