/*
 * Tests opening bundles and taking assets from them asynchronously. The work runs in the
 * background, but an operation only becomes done on the main thread, during World.Step or
 * CompleteNow. Tests therefore call WaitForBackground first, check that nothing is visible yet,
 * then step one frame and look at the result. Failures are expected as a null result plus a line
 * in _errors, not as an exception.
 */
using System.Collections;
using Engine.Assets;
using Engine.Bundles;
using Engine.Logging;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Tests.Bundles;

public sealed class BundleAsyncTests : IDisposable
{
    private readonly World _world = new();
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("bundle-async-");
    private readonly List<string> _errors = [];

    /// <summary>
    /// Keeps error lines only, so warnings do not upset the tests that expect exactly one line.
    /// </summary>
    public BundleAsyncTests() => _world.Console.MessageReceived += m => { if (m.Category == LogCategory.Error) _errors.Add(m.Text); };

    public void Dispose()
    {
        // Loops over a copy, so closing may change Opened. Bundles are closed before the folder is
        // deleted because an open file handle can block deletion on some systems.
        foreach (var b in _world.Bundles.Opened.ToArray())
            b.Close(dropTaken: true);
        _folder.Delete(recursive: true);
    }

    /// <summary>Waits on an operation the way game code does, counting the frames it resumed in.</summary>
    private sealed class Waiter : Behaviour
    {
        public Engine.Routines.IPendingOperation? Operation;
        /// <summary>
        /// Stays -1 until the routine resumes, so a routine that is still waiting cannot match a
        /// real frame number.
        /// </summary>
        public int ResumedAtFrame = -1;

        public IEnumerator Wait()
        {
            yield return Operation;
            ResumedAtFrame = World.Time.FrameCount;
        }
    }

    private string Save(BundleWriter writer)
    {
        var path = Path.Combine(_folder.FullName, "Lobby^pictures.kb");
        writer.Save(path);
        return path;
    }

    /// <summary>
    /// Widths are 4, 5 and 6 for p0, p1 and p2, so a test can tell from the size which picture it
    /// was given.
    /// </summary>
    private static BundleWriter Pictures()
    {
        var writer = new BundleWriter();
        for (var i = 0; i < 3; i++)
            writer.AddTexture($"Textures/p{i}.png", BundleParts.Picture(4 + i, 3));
        return writer;
    }

    [Fact]
    public void An_asynchronous_open_completes_at_the_start_of_a_frame_and_the_waiting_routine_resumes_in_it()
    {
        var opening = _world.Bundles.OpenAsync(Save(Pictures()));
        var waiter = new SceneObject(_world, "w").AddComponent<Waiter>();
        waiter.Operation = opening;
        waiter.StartRoutine(waiter.Wait());
        BundleOpening? completed = null;
        opening.Completed += op => completed = op;

        opening.WaitForBackground();
        Assert.False(opening.IsDone);               // finished in the background, not yet on the main thread
        Assert.Empty(_world.Bundles.Opened);
        _world.Step(1 / 60f);

        Assert.True(opening.IsDone);
        Assert.Same(opening, completed);
        // Equal frame numbers show that the routine resumed in the frame that completed the
        // opening, not one later.
        Assert.Equal(_world.Time.FrameCount, waiter.ResumedAtFrame);
        Assert.Equal(["Textures/p0.png", "Textures/p1.png", "Textures/p2.png"], opening.Bundle!.Names);
        Assert.Same(opening.Bundle, Assert.Single(_world.Bundles.Opened));
    }

    [Fact]
    public void An_asynchronous_open_from_bytes_completes_now_when_asked()
    {
        var opening = _world.Bundles.OpenAsync(Pictures().ToArray(), "pictures");
        opening.CompleteNow();
        Assert.True(opening.IsDone);
        // "p1" finds "Textures/p1.png" without folder or extension; its width is 4 + 1 = 5.
        Assert.Equal(5, opening.Bundle!.Take<Texture>("p1")!.Width);
        // A further frame must not complete the opening a second time and list the bundle twice.
        _world.Step(1 / 60f);
        Assert.Single(_world.Bundles.Opened);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_asynchronous_open_of_a_damaged_or_missing_file_completes_with_none_and_an_error_line(bool exists)
    {
        var path = Path.Combine(_folder.FullName, "broken.kb");
        // Fifty bytes keep the beginning of a real bundle but cut off the rest, which has to be
        // reported as truncation.
        if (exists)
            File.WriteAllBytes(path, Pictures().ToArray()[..50]);
        var opening = _world.Bundles.OpenAsync(path);
        opening.WaitForBackground();
        _world.Step(1 / 60f);

        Assert.True(opening.IsDone);
        Assert.Null(opening.Bundle);
        Assert.Contains(exists ? "truncated" : "does not exist", Assert.Single(_errors));
    }

    [Fact]
    public void An_asynchronous_take_decodes_in_the_background_and_gives_the_same_object_as_a_later_take()
    {
        var bundle = _world.Bundles.Open(Save(Pictures()))!;
        var taking = bundle.TakeAsync<Texture>("p2");
        taking.WaitForBackground();
        Assert.False(taking.IsDone);
        _world.Step(1 / 60f);

        Assert.True(taking.IsDone);
        var texture = Assert.IsType<Texture>(taking.Asset);
        Assert.Equal((6, 3), (texture.Width, texture.Height));
        Assert.Same(texture, bundle.Take<Texture>("p2"));
        Assert.Same(texture, bundle.TakeAsync<Texture>("p2").Asset);     // already taken: done at once
    }

    [Fact]
    public void An_asynchronous_take_of_a_missing_name_is_done_at_once_with_none()
    {
        var bundle = _world.Bundles.Open(Pictures().ToArray())!;
        // A texture named p0 does exist; it is the requested type, Mesh, that finds no match.
        var taking = bundle.TakeAsync<Mesh>("p0");
        Assert.True(taking.IsDone);
        Assert.Null(taking.Asset);
    }

    [Fact]
    public void A_bundle_closed_while_an_asynchronous_take_runs_gives_none_and_an_error_line_not_an_exception()
    {
        var bundle = _world.Bundles.Open(Save(Pictures()))!;
        var taking = bundle.TakeAsync<Texture>("p0");
        // Closes without waiting, so the background read and the close race and either may win.
        // The test accepts both outcomes.
        bundle.Close(dropTaken: false);
        taking.WaitForBackground();
        _world.Step(1 / 60f);
        Assert.True(taking.IsDone);
        // The read either beat the close (a texture) or met a closed file (none, with a line); never an exception.
        Assert.True(taking.Asset is Texture || _errors.Count == 1);
    }
}
