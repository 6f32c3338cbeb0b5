namespace Engine.Tweens;

/// <summary>What a <see cref="TweenPlayer"/> moves.</summary>
public enum TweenPlayerKind
{
    /// <summary>The object's world position.</summary>
    Position,

    /// <summary>The object's local position.</summary>
    LocalPosition,

    /// <summary>The interface element's anchored position with its depth.</summary>
    AnchoredPosition,

    /// <summary>A number shown in the object's text, from the x of From to the x of To.</summary>
    TextNumber,
}
