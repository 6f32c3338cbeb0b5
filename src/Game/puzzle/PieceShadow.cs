/*
 * Disables only the renderer of a piece's shadow, so the shadow object itself stays active;
 * MovePieces hides it on a pick and shows it again on release unless the piece was placed.
 */
using Engine.Objects;
using Engine.Rendering;

namespace Game.puzzle;

/// <summary>Shows or hides a piece's shadow: the renderer of its child 0.</summary>
public static class PieceShadow
{
    public static void SetShown(SceneObject piece, bool shown)
    {
        // A piece with no children has no shadow, and returning here keeps GetChild(0) from being
        // asked for one.
        var t = piece.Transform;
        if (t.ChildCount == 0)
            return;
        var renderer = t.GetChild(0).SceneObject.GetComponent<Renderer>();
        if (renderer is not null)
            renderer.Enabled = shown;
    }

    public static bool IsShown(SceneObject piece)
    {
        var t = piece.Transform;
        return t.ChildCount > 0 && t.GetChild(0).SceneObject.GetComponent<Renderer>() is { Enabled: true };
    }
}
