using System.Runtime;
using Engine;

namespace App;

/// <summary>
/// Records which methods the start compiles, in the data folder, and from the next start on has the
/// runtime compile them on a background thread ahead of their first call: the generic forms the
/// precompiled images cannot hold are then mostly ready before the frame thread needs them. A
/// missing, stale or damaged profile costs nothing but that head start.
/// </summary>
internal static class StartupCodeProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Real seconds the recording goes on after the game is ready, so the first frames drawn then are in it.</summary>
    public const double RecordAfterReadySeconds = 1;

    private static int _started;

    /// <summary>
    /// Starts recording into (and replaying from) <paramref name="folder"/>, once per process. The
    /// profile is written once <paramref name="ready"/> (looked at from the first scene load on) has
    /// held for <see cref="RecordAfterReadySeconds"/> (a start that is killed later keeps it) or else
    /// when the process ends.
    /// </summary>
    public static void Start(string folder, World world, Func<bool> ready)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0 || !Directory.Exists(folder))
            return;
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
        var sceneLoaded = false;
        double? readyAt = null;
        void Loaded(Engine.Scenes.Scene scene) => sceneLoaded = true;
        void Check()
        {
            if (!sceneLoaded)
                return;
            var now = world.Time.RealTimeSinceStartup;
            readyAt ??= ready() ? now : null;
            if (readyAt is not { } at || now - at < RecordAfterReadySeconds)
                return;
            world.InputStage -= Check;
            world.Scenes.SceneLoaded -= Loaded;
            // Starting no profile ends the recording and writes it.
            ProfileOptimization.StartProfile(null);
        }
        world.Scenes.SceneLoaded += Loaded;
        world.InputStage += Check;
    }
}
