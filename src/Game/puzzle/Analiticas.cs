using System.Globalization;
using Engine.Objects;
using Engine.Templates;

namespace Game.puzzle;

/// <summary>Sends the game's analytics events, all named "Puzzles" with one parameter each.</summary>
public sealed class Analiticas : Component
{
    public const string EventName = "Puzzles";

    private IAnalyticsService? _service;

    /// <summary>Where events go: a JSON Lines log in the data folder unless set.</summary>
    [TemplateIgnore]
    public IAnalyticsService Service
    {
        get => _service ??= new JsonLinesAnalytics(Path.Combine(World.Platform.DataPath, JsonLinesAnalytics.FileName), World.Console);
        set => _service = value;
    }

    /// <summary>A picture chosen (−1 for the player's own picture).</summary>
    public void PuzzleSeleccionado(int numPuzzle) => Send("PuzzleSeleccionado", "Puzzle" + numPuzzle.ToString(CultureInfo.InvariantCulture));

    public void DificultadSeleccionada(int nivelDificultad) => Send("DificultadSeleccionada", "D " + nivelDificultad.ToString(CultureInfo.InvariantCulture));

    public void DificultadCompletada(int nivelDificultad) => Send("DificultadCompletada", "D " + nivelDificultad.ToString(CultureInfo.InvariantCulture));

    public void UsaAyudaBG() => Send("AyudaBG", 1);

    public void UsaAyudaBordes() => Send("AyudaBordes", 1);

    public void UsaAyudaSeparar() => Send("AyudaSeparar (Siempre hay una al iniciar Puzzle)", 1);

    private void Send(string parameter, object value)
    {
        try
        {
            Service.CustomEvent(EventName, parameter, value);
        }
        catch (Exception e)
        {
            World.Console.Warning($"Analytics: the event {parameter} was not sent ({e.Message}).");
        }
    }
}
