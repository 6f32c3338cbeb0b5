using Engine;

namespace App;

/// <summary>
/// The start-up chain moves on by one step per frame (requests are looked at, routines resumed and
/// templates made at the start of a frame). Until the home screen is up its frames therefore come
/// as fast as they are made instead of at the frame rate, so the hops between steps cost no waiting.
/// The frame rate comes back once the game's scene is open, once the update window shows the player
/// an update (its bar and logo then play at their pace), or after a few seconds (a start-up that
/// waits for a server must not spin a core all the while).
/// </summary>
internal static class StartupFrames
{
    /// <summary>Real seconds after which the start-up goes back to the frame rate in any case.</summary>
    public const double MostSeconds = 5;

    /// <param name="unthrottle">sets whether frames come unthrottled (the desktop host's <c>Unthrottled</c>).</param>
    public static void Unthrottle(Action<bool> unthrottle, World world)
    {
        unthrottle(true);
        var started = world.Time.RealTimeSinceStartup;
        void Check()
        {
            if (!Done(world, started))
                return;
            unthrottle(false);
            world.InputStage -= Check;
        }
        world.InputStage += Check;
    }

    private static bool Done(World world, double started) =>
        world.Time.RealTimeSinceStartup - started > MostSeconds
        || world.FindAny<Game.catalogue.CatalogueSceneParts>(includeInactive: true) is not null
        || GRELK.HotStart.ins is { Stage: GRELK.HotStartStage.Stopped }
        || GRELK.WinUpdate._instance is { IsAlive: true, ShowedUpdate: true };
}
