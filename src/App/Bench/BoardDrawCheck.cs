using Engine;
using Engine.Objects;
using Engine.Rendering;

namespace App.Bench;

/// <summary>Whether the frame just drawn held a whole board: the camera's draw list, each piece in it textured with the picture.</summary>
internal static class BoardDrawCheck
{
    public static bool DrewAll(World world, List<Renderer> scratch, SceneObject[,] pieces, Texture? picture)
    {
        if (picture is null || world.Rendering.MainCamera is not { } camera)
            return false;
        scratch.Clear();
        world.Rendering.CollectDrawList(camera, scratch);
        var drawn = new HashSet<SceneObject>();
        foreach (var r in scratch)
        {
            if (ReferenceEquals(r.SharedMaterial?.MainTexture, picture))
                drawn.Add(r.SceneObject);
        }
        foreach (var piece in pieces)
        {
            if (!drawn.Contains(piece))
                return false;
        }
        return true;
    }
}
