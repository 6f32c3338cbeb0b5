using Engine.Logging;
using Tests.Shared;

namespace Engine.Desktop.Tests;

/// <summary>
/// A window opening begun before the world and its host exist (as the app begins it first thing) is
/// the window the host then runs in: taken over once, with the renderer read on the worker, and
/// closed with the host.
/// </summary>
[Collection(GlWindowCollection.Name)]
public sealed class WindowOpeningWindowTests
{
    [Fact]
    public void An_opening_begun_before_the_host_is_the_window_it_runs_in()
    {
        WindowTestSwitch.SkipUnlessOn();
        var opening = WindowOpening.Begin(new DesktopHostOptions { Width = 180, Height = 320, Title = "opening ahead", EarlyWindow = true }, out var refusal);
        if (opening is null)
            Assert.Skip($"the window cannot open on a worker here: {refusal}");

        var world = new World();
        var complaints = new List<string>();
        world.Console.MessageReceived += m => { if (m.Category is LogCategory.Warning or LogCategory.Error) complaints.Add(m.Text); };
        var opened = 0;
        using (var host = new DesktopHost(world, opening.Options))
        {
            // Made for other options, an opening is not this host's window.
            using (var other = new DesktopHost(world, new DesktopHostOptions()))
                Assert.Throws<ArgumentException>(() => other.BeginOpenWindow(opening));
            host.WindowOpened += () => opened++;
            var drawn = 0;
            host.FrameEnded += () => host.QuitRequested = ++drawn == 3;
            host.BeginOpenWindow(opening);
            // Another call while it opens starts nothing more.
            host.BeginOpenWindow();
            // Frames without the window come first; ten seconds of them at most.
            host.Run(600);

            Assert.Equal((3, 1), (drawn, opened));
            Assert.Empty(complaints);
            Assert.False(string.IsNullOrEmpty(world.Platform.GraphicsDeviceName));
            Assert.Equal((180, 320), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        }
        Assert.False(Raylib_cs.Raylib.IsWindowReady());
    }
}
