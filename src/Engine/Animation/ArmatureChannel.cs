namespace Engine.Animation;

/// <summary>Which property of a bone or slot a track drives.</summary>
public enum ArmatureChannel
{
    PositionX,
    PositionY,
    PositionZ,

    /// <summary>Rotation about the view axis, in degrees.</summary>
    Rotation,
    ScaleX,
    ScaleY,

    /// <summary>The slot's opacity: its graphic's colour alpha, or its canvas group's alpha.</summary>
    Alpha,

    /// <summary>The slot shown (value 0.5 or more) or hidden; held from key to key, not blended.</summary>
    Visible,
}
