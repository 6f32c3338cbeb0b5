namespace Engine.Desktop.Tests;

/// <summary>When the window may open on a worker while the world already runs frames, and when it may not.</summary>
public class EarlyWindowCheckTests
{
    [Theory]
    // Asked for, Linux, DISPLAY, WAYLAND_DISPLAY, allowed.
    [InlineData(true, true, ":0", null, true)]
    [InlineData(true, true, ":99", "", true)]
    [InlineData(false, true, ":0", null, false)]
    [InlineData(true, false, ":0", null, false)]
    [InlineData(true, true, ":0", "wayland-0", false)]
    [InlineData(true, true, null, "wayland-0", false)]
    [InlineData(true, true, null, null, false)]
    [InlineData(true, true, "", null, false)]
    public void Only_an_x11_display_on_linux_lets_the_window_open_on_a_worker(bool wanted, bool linux, string? display, string? wayland, bool allowed)
    {
        var refusal = EarlyWindowCheck.Refusal(wanted, linux, display, wayland);
        Assert.Equal(allowed, refusal is null);
        if (refusal is not null)
            Assert.False(string.IsNullOrWhiteSpace(refusal));
    }

    [Fact]
    public void Not_asking_for_it_is_refused_whatever_the_system()
    {
        Assert.NotNull(EarlyWindowCheck.Refusal(wanted: false));
    }
}
