/*
 * Reduces nullable readings to a rounded median, minimum and maximum, and compares two such
 * results by their medians.
 */
namespace Startup;

/// <summary>Median and spread of a set of readings; missing readings are counted, not guessed.</summary>
internal sealed record Figures(double? Median, double? Min, double? Max, int Missing)
{
    public static Figures Of(IEnumerable<double?> readings)
    {
        var all = readings.ToList();
        var values = all.Where(v => v is not null).Select(v => v!.Value).Order().ToList();
        if (values.Count == 0)
            return new Figures(null, null, null, all.Count);
        var mid = values.Count / 2;
        // An even count averages the two middle values: 10, 20, 40 and 50 give 30.
        var median = values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
        return new Figures(Math.Round(median, 1), Math.Round(values[0], 1), Math.Round(values[^1], 1), all.Count - values.Count);
    }

    /// <summary>
    /// Null when either median is missing or the divisor is not above zero.
    /// </summary>
    public static double? Ratio(Figures ours, Figures theirs) =>
        ours.Median is { } a && theirs.Median is { } b && b > 0 ? Math.Round(a / b, 2) : null;
}
