/*
 * Checks two screen-side behaviours against a simulated world: a panel that anchors itself to the
 * device's safe area, and a reward button that blocks repeated presses. SafePanel sets the screen
 * size and safe area before the panel component is added, and the tests then step the world and
 * read the anchors. The button is pressed through a physics ray, so its collider state decides
 * whether a press counts.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.ui;

public sealed class ScreenFitTests
{
    /// <summary>
    /// Returns the world as well as the rectangle, because the caller has to step it before the
    /// anchors are worth reading.
    /// </summary>
    private static (CoreTestWorld Core, RectTransform Rect) SafePanel(int width, int height, Rect safe)
    {
        var core = new CoreTestWorld();
        core.World.Platform.SetScreenSize(width, height);
        core.World.Platform.SafeArea = safe;
        var parent = new SceneObject(core.World, "Screen", rectTransform: true);
        var obj = new SceneObject(core.World, "Safe", rectTransform: true);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        // A non-zero size means the offsets can't all be zero beforehand, so the later zero checks
        // prove that the panel cleared them.
        obj.RectTransform!.SizeDelta = new Vector2(10, 10);
        obj.AddComponent<SafeAreaPanel>();
        return (core, obj.RectTransform);
    }

    /// <summary>
    /// Anchors are the safe rectangle's edges divided by the screen size: in the first row 90 /
    /// 2340 = 0.0385 and (90 + 2190) / 2340 = 0.9744.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0, 90, 1080, 2190, 0f, 0.0385f, 1f, 0.9744f)]
    [InlineData(1080, 2340, 0, 0, 1080, 2340, 0f, 0f, 1f, 1f)]
    [InlineData(2340, 1080, 90, 0, 2160, 1080, 0.0385f, 0f, 0.9615f, 1f)]
    [InlineData(1080, 1920, 40, 60, 1000, 1800, 0.0370f, 0.03125f, 0.9630f, 0.96875f)]
    public void The_panel_is_anchored_to_the_safe_area_with_no_offsets(int w, int h, float x, float y, float sw, float sh,
        float minX, float minY, float maxX, float maxY)
    {
        var (core, rect) = SafePanel(w, h, new Rect(x, y, sw, sh));

        core.World.Step(1 / 60f);

        Assert.Equal(minX, rect.AnchorMin.X, 4);
        Assert.Equal(minY, rect.AnchorMin.Y, 4);
        Assert.Equal(maxX, rect.AnchorMax.X, 4);
        Assert.Equal(maxY, rect.AnchorMax.Y, 4);
        Assert.Equal(Vector2.Zero, rect.OffsetMin);
        Assert.Equal(Vector2.Zero, rect.OffsetMax);
    }

    [Fact]
    public void Turning_the_device_moves_the_panel_within_one_frame()
    {
        var (core, rect) = SafePanel(1080, 2340, new Rect(0, 90, 1080, 2190));
        // Settles the panel on the portrait values first, so the landscape values can only come
        // from a later update.
        core.World.Step(1 / 60f);

        core.World.Platform.SetScreenSize(2340, 1080);
        core.World.Platform.SafeArea = new Rect(90, 0, 2160, 1080);
        core.World.Step(1 / 60f);

        Assert.Equal(0.0385f, rect.AnchorMin.X, 4);
        Assert.Equal(0f, rect.AnchorMin.Y, 4);
        Assert.Equal(0.9615f, rect.AnchorMax.X, 4);
    }

    [Fact]
    public void A_missing_rectangle_is_left_alone()
    {
        _ = new CoreTestWorld();
        // Passes when no exception is thrown.
        SafeAreaPanel.ApplyToPanel(null);
    }

    [Fact]
    public void The_reward_button_refuses_presses_for_one_second_of_game_time()
    {
        var core = new CoreTestWorld();
        var obj = new SceneObject(core.World, "Reward");
        var collider = obj.AddComponent<BoxCollider>();
        // Switched off before the button is added, so the check further down shows that adding the
        // button switches it on.
        collider.Enabled = false;
        var button = obj.AddComponent<GetRewardBtnCommon>();
        var rewards = 0;
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        // A press reaches the button only through its collider.
        void Press()
        {
            if (core.World.Physics.Raycast(ray) is { } hit && hit.Collider == collider)
            {
                rewards++;
                button.OnClick();
            }
        }
        Assert.True(collider.Enabled);

        Press();
        core.World.Step(0.5f);
        Press();
        // Brings the time since the first press to 0.99 s, just inside the block; the 0.02 s step
        // below takes it to 1.01 s.
        core.World.Step(0.49f);
        Press();
        Assert.Equal(1, rewards);

        core.World.Step(0.02f);
        Press();
        Assert.Equal(2, rewards);

        // Two seconds outlast the block, so the refused press below is due to SetColliderActive
        // alone.
        core.World.Step(2f);
        button.SetColliderActive(false);
        Press();
        Assert.Equal(2, rewards);
    }
}
