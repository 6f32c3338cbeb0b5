/*
 * Checks the layout arithmetic of rect transforms: anchors pick points or edges in the parent, the
 * size delta adds to the span between them, and the pivot decides which point of the rectangle is
 * positioned. Rect builds a transform in the test's world, with or without a parent, and the tests
 * set its properties and compare the resulting rectangle, size and offsets.
 */
using System.Numerics;
using Engine.Objects;

namespace Engine.Tests.Objects;

public class RectTransformTests
{
    private readonly World _world = new();

    private RectTransform Rect(string name, RectTransform? parent = null)
    {
        var t = new SceneObject(_world, name, rectTransform: true).RectTransform!;
        // With keepWorld off, parenting leaves the child's local values alone, so the layout
        // inputs start from their defaults.
        if (parent is not null)
            t.SetParent(parent, keepWorld: false);
        return t;
    }

    /// <summary>
    /// The parent spans -500..500 by -1000..1000 around its centre. In the second row the anchor is
    /// the corner (-500, -1000), and the position (10, 20) puts the minimum at (-490, -980). In the
    /// third the anchors span the parent, so the size is 1000 - 20 by 2000 - 40. In the fourth the
    /// strip hangs from the top edge, 100 high.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored, sizeDelta → expected rect min/max in the parent's space (parent 1000×2000, pivot centre)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 50f, 25f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, -490f, -980f, -390f, -930f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, -490f, -980f, 490f, 980f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 100f, -500f, 900f, 500f, 1000f)]
    public void Layout_places_the_rectangle_from_anchors_pivot_and_size(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float minX, float minY, float maxX, float maxY)
    {
        var parent = Rect("parent");
        parent.SizeDelta = new Vector2(1000, 2000);
        var child = Rect("child", parent);
        child.AnchorMin = new Vector2(aMinX, aMinY);
        child.AnchorMax = new Vector2(aMaxX, aMaxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(posX, posY);
        child.SizeDelta = new Vector2(sizeX, sizeY);

        // LocalPosition is where the pivot sits in the parent's space, and Rect is measured from
        // that pivot, so their sum gives the edges in the parent's space.
        var local = child.LocalPosition;
        var r = child.Rect;
        Assert.Equal(new Vector2(minX, minY), new Vector2(local.X + r.XMin, local.Y + r.YMin));
        Assert.Equal(new Vector2(maxX, maxY), new Vector2(local.X + r.XMax, local.Y + r.YMax));
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_when_the_parent_resizes()
    {
        var parent = Rect("parent");
        parent.SizeDelta = new Vector2(1080, 1920);
        var child = Rect("child", parent);
        child.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        // The margins come off the parent's size: 1080 - 10 - 30 = 1040 and 1920 - 20 - 40 = 1860.
        // At a parent height of 2400 the same margins leave 2340.
        Assert.Equal(new Vector2(1040, 1860), child.Size);
        parent.SizeDelta = new Vector2(1080, 2400);
        Assert.Equal(new Vector2(1040, 2340), child.Size);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        // Right and top margins appear as negative offsets, because offsets are measured from the
        // anchor in the positive direction.
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Fact]
    public void Setting_offsets_moves_one_edge_only()
    {
        var parent = Rect("parent");
        parent.SizeDelta = new Vector2(200, 200);
        var child = Rect("child", parent);
        child.SizeDelta = new Vector2(100, 100);
        // The edges start at -50 and 50 around the centre. Moving the lower x edge to -60 widens
        // the child to 110 and must leave the upper edge at 50; moving that one to 70 then gives
        // 130.
        child.OffsetMin = new Vector2(-60, -50);
        Assert.Equal(new Vector2(110, 100), child.SizeDelta);
        Assert.Equal(new Vector2(50, 50), child.OffsetMax);
        child.OffsetMax = new Vector2(70, 50);
        Assert.Equal(new Vector2(-60, -50), child.OffsetMin);
        Assert.Equal(new Vector2(130, 100), child.SizeDelta);
    }
}
