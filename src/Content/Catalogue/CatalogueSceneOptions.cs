using Engine.Audio;
using Engine.Templates;
using Game.puzzle;

namespace Content.Catalogue;

/// <summary>What the catalogue scene is built from.</summary>
public sealed class CatalogueSceneOptions
{
    /// <summary>The catalogue text (picture addresses separated by ";").</summary>
    public string CatalogueText { get; init; } = "";

    /// <summary>The five board templates by difficulty index.</summary>
    public IReadOnlyList<ObjectTemplate> Boards { get; init; } = [];

    /// <summary>The screens' sounds by name ("click", "shuffle", "unfold", "error", "place", "join", "complete", "pause").</summary>
    public IReadOnlyDictionary<string, AudioClip> Sounds { get; init; } = new Dictionary<string, AudioClip>();

    public IAnalyticsService? Analytics { get; init; }

    /// <summary>How many picture buttons the gallery has (at least the catalogue's pictures).</summary>
    public int ButtonCount { get; init; } = 29;
}
