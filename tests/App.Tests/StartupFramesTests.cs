/*
 * Checks with a hand-driven clock that StartupFrames.Unthrottle switches the frame limit off once,
 * and back on when the game scene appears or MostSeconds have passed, whichever the case tests.
 */
using Engine;
using Engine.Objects;
using Engine.Timing;
using Xunit;

namespace App.Tests;

public sealed class StartupFramesTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_frames_are_unthrottled_until_the_game_scene_opens_or_the_time_is_up(bool sceneOpens)
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock });
        // Records each switch in order, so the comparisons below also catch a repeated call.
        var states = new List<bool>();
        StartupFrames.Unthrottle(states.Add, world);

        // Ten steps of 0.1 make one second, which must not end the unthrottled time yet.
        for (var i = 0; i < 10; i++)
        {
            clock.Advance(0.1);
            world.Step(0.1f);
        }
        Assert.Equal([true], states);

        if (sceneOpens)
            new SceneObject(world, "Catalogue").AddComponent<Game.catalogue.CatalogueSceneParts>();
        else
            clock.Advance(StartupFrames.MostSeconds);
        // The scene or the time limit is noticed during a step, so one is needed before the check.
        world.Step(0.1f);
        Assert.Equal([true, false], states);

        // Once back at the frame rate it stays there.
        clock.Advance(StartupFrames.MostSeconds);
        world.Step(0.1f);
        Assert.Equal([true, false], states);
    }
}
