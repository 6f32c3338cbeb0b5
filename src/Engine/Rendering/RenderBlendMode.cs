namespace Engine.Rendering;

/// <summary>How a material's colour combines with what is already drawn.</summary>
public enum RenderBlendMode
{
    /// <summary>Straight alpha blending (the default).</summary>
    Alpha,

    /// <summary>Adds the colour, scaled by its alpha, for glows and sparks.</summary>
    Additive,

    /// <summary>Overwrites; alpha is ignored.</summary>
    Opaque,
}
