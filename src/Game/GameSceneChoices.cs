namespace Game;

/// <summary>What a run asks of the game's main scene when it opens (all optional).</summary>
public sealed record GameSceneChoices
{
    /// <summary>The catalogue text (picture addresses separated by ";"); null keeps the one the scene was built with.</summary>
    public string? CatalogueText { get; init; }

    /// <summary>Seed of the shuffles and scatters, so that a run (or a script) sees the pieces land in the same places; null for a fresh one.</summary>
    public int? Seed { get; init; }

    /// <summary>The player's own picture, played from the gallery's "Your picture" button.</summary>
    public string? OwnPicturePath { get; init; }

    /// <summary>Start in the picture gallery instead of the home screen.</summary>
    public bool StartInGallery { get; init; }

    /// <summary>Open this level of the level list straight away (once the level controller has wired its buttons).</summary>
    public int? Level { get; init; }
}
