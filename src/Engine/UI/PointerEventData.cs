using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>The state of the primary pointer handed to widget handlers. Positions are screen pixels.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel steps; positive scrolls up.</summary>
    public float ScrollDelta { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The topmost widget under the pointer, or null.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that took the press, or null.</summary>
    public SceneObject? Pressed { get; internal set; }

    /// <summary>False once the press turned into a drag: the release then clicks nothing.</summary>
    public bool EligibleForClick { get; internal set; }
}
