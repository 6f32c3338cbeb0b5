using Engine.Templates;
using Game.puzzle;

namespace Content.Catalogue;

/// <summary>What the catalogue scene is built from.</summary>
public sealed class CatalogueSceneOptions
{
    /// <summary>The catalogue text (picture addresses separated by ";").</summary>
    public string CatalogueText { get; init; } = "";

    /// <summary>The five board templates by difficulty index; empty takes the level list's.</summary>
    public IReadOnlyList<ObjectTemplate> Boards { get; init; } = [];

    public IAnalyticsService? Analytics { get; init; }

    /// <summary>The level list's built-in pictures; null takes the packaged ones.</summary>
    public string? PicturesFolder { get; init; }

    /// <summary>Where the scatters draw; null for a fresh random source.</summary>
    public Random? Random { get; init; }

    /// <summary>How many picture buttons the gallery has (at least the catalogue's pictures).</summary>
    public int ButtonCount { get; init; } = 29;
}
