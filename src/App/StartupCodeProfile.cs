using System.Runtime;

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

    private static int _started;

    /// <summary>Starts recording into (and replaying from) <paramref name="folder"/>; once per process.</summary>
    public static void Start(string folder)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0 || !Directory.Exists(folder))
            return;
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
