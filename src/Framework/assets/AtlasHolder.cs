using Engine.Objects;
using Engine.Rendering;

namespace GRELK;

/// <summary>The sprites of one atlas, carried by the atlas's object template.</summary>
public sealed class AtlasHolder : Behaviour
{
    public List<Sprite?> Sprites = [];

    /// <summary>A new map from sprite name (cut before its last ".") to sprite; a later duplicate name wins.</summary>
    public Dictionary<string, Sprite> GetSprites()
    {
        var map = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (Sprites is null)
            return map;
        foreach (var sprite in Sprites)
        {
            if (sprite is null)
                continue;
            var name = sprite.Name;
            var dot = name.LastIndexOf('.');
            map[dot < 0 ? name : name[..dot]] = sprite;
        }
        return map;
    }
}
