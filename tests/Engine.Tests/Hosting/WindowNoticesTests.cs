/*
 * Checks that WindowNotices turns polled window state into pause and focus callbacks on
 * components, and only when the state changes.
 */
using Engine.Hosting;
using Engine.Objects;

namespace Engine.Tests.Hosting;

public sealed class WindowNoticesTests
{
    [Fact]
    public void State_changes_become_pause_and_focus_notices()
    {
        var world = new World();
        var probe = new SceneObject(world, "Probe").AddComponent<Probe>();
        var notices = new WindowNotices(world);

        // The first poll gives no notice either, so the starting state counts as focused and not
        // minimised.
        notices.Poll(focused: true, minimised: false);
        notices.Poll(focused: true, minimised: false);
        Assert.Empty(probe.Seen);
        notices.Poll(focused: false, minimised: false);
        notices.Poll(focused: false, minimised: true);
        // Both states change in one poll: the pause ends before focus returns.
        notices.Poll(focused: true, minimised: false);

        Assert.Equal(["focus False", "pause True", "pause False", "focus True"], probe.Seen);
    }

    private sealed class Probe : Component
    {
        public List<string> Seen { get; } = [];

        protected override void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");

        protected override void OnApplicationFocus(bool focused) => Seen.Add($"focus {focused}");
    }
}
