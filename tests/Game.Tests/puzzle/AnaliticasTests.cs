/*
 * Checks that each analytics event of the puzzle becomes one JSON line in a file. Make joins an
 * Analiticas component to a JsonLinesAnalytics service with a fixed clock and collects the console
 * messages, so lines can be compared exactly and warnings counted. One theory leaves the component
 * out and compares the service's raw line with what System.Text.Json writes.
 */
using System.Text.Json;
using Engine;
using Engine.Logging;
using Engine.Objects;
using Game.puzzle;

namespace Game.Tests.puzzle;

public sealed class AnaliticasTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("analytics").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The columns are the method to call, the expected parameter name and the expected value as
    /// raw JSON, quotes included.
    /// </summary>
    public static readonly TheoryData<string, string, string> Events = new()
    {
        { "PuzzleSeleccionado", "PuzzleSeleccionado", "\"Puzzle-1\"" },
        { "DificultadSeleccionada", "DificultadSeleccionada", "\"D 3\"" },
        { "DificultadCompletada", "DificultadCompletada", "\"D 5\"" },
        { "UsaAyudaBG", "AyudaBG", "1" },
        { "UsaAyudaBordes", "AyudaBordes", "1" },
        { "UsaAyudaSeparar", "AyudaSeparar (Siempre hay una al iniciar Puzzle)", "1" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_is_one_line_named_Puzzles_with_its_one_parameter(string operation, string parameter, string json)
    {
        var (analytics, file, _) = Make();
        switch (operation)
        {
            // The hyphen in the expected "Puzzle-1" is the minus sign of -1: this event puts no
            // space before its number, unlike "D 3".
            case "PuzzleSeleccionado": analytics.PuzzleSeleccionado(-1); break;
            case "DificultadSeleccionada": analytics.DificultadSeleccionada(3); break;
            case "DificultadCompletada": analytics.DificultadCompletada(5); break;
            case "UsaAyudaBG": analytics.UsaAyudaBG(); break;
            case "UsaAyudaBordes": analytics.UsaAyudaBordes(); break;
            default: analytics.UsaAyudaSeparar(); break;
        }
        var lines = File.ReadAllLines(file);
        var line = Assert.Single(lines);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("Puzzles", doc.RootElement.GetProperty("event").GetString());
        var parameters = doc.RootElement.GetProperty("parameters");
        Assert.Single(parameters.EnumerateObject());
        // Raw text tells the number 1 from the string "1".
        Assert.Equal(json, parameters.GetProperty(parameter).GetRawText());
        Assert.Equal("2026-12-22T10:00:00.0000000Z", doc.RootElement.GetProperty("time").GetString());
    }

    /// <summary>
    /// Covers escaping and each number type: 0.1f must come out as 0.1, not as the longer digits it
    /// has once widened to double.
    /// </summary>
    public static readonly TheoryData<object> Values = new() { "D 3", "quote \" and \u00e9 <tag>", 7, 12345678901L, 1.5, 0.1f, true };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_line_reads_exactly_as_the_serializer_would_write_it(object value)
    {
        var file = Path.Combine(_folder, JsonLinesAnalytics.FileName);
        var time = new DateTimeOffset(2026, 12, 22, 10, 0, 0, TimeSpan.Zero);
        new JsonLinesAnalytics(file, new World().Console, () => time).CustomEvent("Puzzles", "p", value);

        // The dictionary is only added to, so it is written in insertion order, which fixes the
        // order time, event, parameters.
        var expected = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["time"] = time.UtcDateTime.ToString("O"),
            ["event"] = "Puzzles",
            ["parameters"] = new Dictionary<string, object> { ["p"] = value },
        });
        Assert.Equal(expected + "\n", File.ReadAllText(file));
    }

    [Fact]
    public void Events_keep_their_order_and_a_failed_write_only_warns_once()
    {
        var (analytics, file, log) = Make();
        analytics.DificultadSeleccionada(1);
        analytics.PuzzleSeleccionado(7);
        // Read right after the calls, so each event must be in the file by the time its method
        // returns.
        Assert.Equal(2, File.ReadAllLines(file).Length);
        Assert.Contains("DificultadSeleccionada", File.ReadAllLines(file)[0]);

        // The log path becomes a folder: writes fail.
        File.Delete(file);
        Directory.CreateDirectory(file);
        analytics.UsaAyudaBG();
        analytics.UsaAyudaBordes();
        // Two events fail, yet only one warning may appear and neither call may throw.
        Assert.Single(log, m => m.Category == LogCategory.Warning);
    }

    private (Analiticas Analytics, string File, List<LogMessage> Log) Make()
    {
        var world = new World();
        var log = new List<LogMessage>();
        world.Console.MessageReceived += log.Add;
        // The "data" folder does not exist yet, so the service has to create it before its first
        // write.
        var file = Path.Combine(_folder, "data", JsonLinesAnalytics.FileName);
        var analytics = new SceneObject(world, PuzzleNames.Controller).AddComponent<Analiticas>();
        analytics.Service = new JsonLinesAnalytics(file, world.Console, () => new DateTimeOffset(2026, 12, 22, 10, 0, 0, TimeSpan.Zero));
        return (analytics, file, log);
    }
}
