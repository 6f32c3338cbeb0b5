/*
 * Tests for small diagnostic helpers: the latency estimate, the masked integer, zero-dropping byte
 * decoding, distance culling and two frame-rate meters. Those that need a scene build a
 * CoreTestWorld, attach the component and advance it with World.Step, so elapsed time is the sum
 * of the steps and not real time. Results are then read from the component, from a CoreEntry event
 * listener or from the overlay items. The latency test goes without a world by handing in its own
 * clock.
 */
using System.Numerics;
using Engine.Objects;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.util;

public sealed class DiagnosticsToolsTests
{
    [Fact]
    public void Latency_keeps_the_first_measure_as_its_reference()
    {
        // The lambda captures this variable, so assigning it moves the estimate's clock.
        var now = 0f;
        var latency = new LatencyEstimate(() => now);
        // The first 100 ms stays the reference: 0.2 × 100 + 0.8 × 200 = 180. The repeated 0.2 s
        // tells this from a running average, which would give 0.2 × 180 + 0.8 × 200 = 196.
        foreach (var (rtt, expected) in new[] { (0.1f, 100), (0.2f, 180), (0.2f, 180) })
        {
            now = 0;
            latency.ServerTimeRequest();
            now = rtt;
            latency.ServerTimeResponse(5000);
            Assert.Equal(expected, latency.RTT);
            Assert.Equal(expected / 2, latency.Latency);
            Assert.Equal(5000UL + (ulong)(expected / 2), latency.ServerTime);
        }
        latency.Reset();
        Assert.Equal((0, 0UL), (latency.RTT, latency.ServerTime));
    }

    [Fact]
    public void Latency_on_the_worlds_game_clock()
    {
        var t = new CoreTestWorld();
        var latency = new LatencyEstimate();
        latency.ServerTimeRequest();
        // Five steps of 0.02 s make 100 ms; 99 is accepted because the float sum may fall just
        // short before it becomes an integer.
        t.World.Step(5, 0.02f);
        latency.ServerTimeResponse(0);
        Assert.InRange(latency.RTT, 99, 100);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(123456)]
    [InlineData(int.MaxValue - 20000)]
    public void IntSwith_gives_the_value_back_whatever_the_offset(int value)
    {
        // The mask is random for each instance, so one pass would prove little.
        for (var i = 0; i < 200; i++)
        {
            var masked = new IntSwith(value);
            Assert.Equal(value, masked.Get());
            Assert.InRange(masked.RandomValue, 9, 9998);
            Assert.True(masked.TempValue % 2 != 0 || masked.TempValue <= 0);
        }
        Assert.Equal(0, new IntSwith().Get());
    }

    [Theory]
    [InlineData(new byte[] { 0x61, 0, 0x62, 0, 0 }, "ab")]
    [InlineData(new byte[] { 0xE5, 0x90, 0x8D, 0 }, "名")]
    [InlineData(new byte[0], "")]
    public void ByteToStringDropsZeros(byte[] bytes, string expected) => Assert.Equal(expected, ByteToString.toString(bytes));

    [Fact]
    public void DetailObject_culls_by_its_marks_every_third_of_a_second()
    {
        var t = new CoreTestWorld();
        var viewer = new SceneObject(t.World, "Viewer");
        var holder = new SceneObject(t.World, "Details");
        var child = new SceneObject(t.World, "Tree");
        child.Transform.SetParent(holder.Transform, false);
        child.Transform.LocalPosition = new Vector3(41, 0, 0);
        var detail = holder.AddComponent<DetailObject>();
        detail.camTransform = viewer.Transform;

        // At 0.2 s no check has run yet; the next step brings the total to 0.35 s and the child at
        // distance 41 is switched off. At 40 it comes back.
        t.World.Step(0.2f);
        Assert.True(child.ActiveSelf);
        t.World.Step(0.15f);
        Assert.False(child.ActiveSelf);

        child.Transform.LocalPosition = new Vector3(40, 0, 0);
        t.World.Step(0.3f);
        Assert.True(child.ActiveSelf);

        // Marked active already: switching it off by hand is left alone.
        child.SetActive(false);
        t.World.Step(0.3f);
        Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void ShowFps_announces_only_when_the_tenth_changes()
    {
        var t = new CoreTestWorld();
        var values = new List<float>();
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_FPS, (_, p) => values.Add(p!.floatParameter));
        new SceneObject(t.World, "Fps").AddComponent<ShowFps>();
        // 0.03125 is exact in binary, so the rate settles at exactly 32 and rounding cannot cause
        // extra events.
        t.World.Step(65, 0.03125f); // 32 per second
        var settled = values.Count;
        Assert.InRange(settled, 1, 2);
        Assert.Equal(32f, values[^1], 3);
        t.World.Step(64, 0.03125f);
        Assert.Equal(settled, values.Count);

        // With the switch off, the halved rate must raise no event. It is static, so it has to be
        // turned on again for the last part.
        LogMgr.GMSwitch = false;
        t.World.Step(60, 0.0625f);
        Assert.Equal(settled, values.Count);
        LogMgr.GMSwitch = true;
        t.World.Step(60, 0.0625f);
        Assert.Equal(16f, values[^1], 3);
    }

    [Fact]
    public void FpsCaculate_counts_and_its_button_caps_the_frame_rate()
    {
        var t = new CoreTestWorld();
        var fps = new SceneObject(t.World, "Meter").AddComponent<FpsCaculate>();
        t.World.Step(0.02f);
        t.World.Step(55, 0.02f);
        Assert.InRange(fps.Fps, 49, 51);
        Assert.Contains(t.World.Overlay.Items, i => i.Kind == Engine.Overlay.OverlayItemKind.Box && i.Text == fps.Fps.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var button = t.World.Overlay.Items.Single(i => i.Kind == Engine.Overlay.OverlayItemKind.Button);
        Assert.Equal(FpsCaculate.LimitButtonText, button.Text);

        // Overlay areas count y from the opposite edge to pointer positions, hence the subtraction
        // from the screen height; 5 units in lands inside the button.
        var centre = new Vector2(button.Area.X + 5, t.World.Platform.ScreenHeight - (button.Area.Y + 5));
        t.World.Input.Inject(Engine.Input.InputEvent.PointerDown(centre));
        t.World.Step(0.02f);
        t.World.Input.Inject(Engine.Input.InputEvent.PointerUp(centre));
        t.World.Step(0.02f);
        Assert.Equal(60, t.World.Time.TargetFrameRate);

        fps.Enabled = false;
        t.World.Step(0.02f);
        Assert.Empty(t.World.Overlay.Items);
    }
}
