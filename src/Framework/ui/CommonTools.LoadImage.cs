/*
 * Puts a texture that MainPanelMgr.LoadStreamTexture stored earlier onto a UI component, so that
 * routine must have finished before the call.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;

namespace GRELK;

public static partial class CommonTools
{
    /// <summary>Puts a stored stream texture on an image (<paramref name="nType"/> 1, as a sprite) or a raw image (0).</summary>
    public static void SetLoadImage(Component pCompont, string strImage, int nType)
    {
        CoreWorld.Current?.Console.Log("SetLoadImage ::: Start::" + strImage);
        // The key is the realName given at loading, or res if that was empty; an unknown key
        // leaves the component unchanged.
        if (MainPanelMgr.GetTexture2D(strImage) is not { } texture)
            return;
        // Any nType other than 0 or 1 changes nothing.
        switch (nType)
        {
            case 1:
                if (pCompont.GetComponent<Image>() is { } image)
                    image.Sprite = Sprite.Create(texture, Vector2.Zero);
                CoreWorld.Current?.Console.Log("SetLoadImage ::: Sprite!!!" + strImage);
                break;
            case 0:
                if (pCompont.GetComponent<RawImage>() is { } raw)
                    raw.Texture = texture;
                CoreWorld.Current?.Console.Log("SetLoadImage ::: RawImage!!!" + strImage);
                break;
        }
    }
}
