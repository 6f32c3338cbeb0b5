using Engine.Logging;
using Engine.Preferences;

namespace Engine.Tests.Preferences;

/// <summary>
/// The helper process of the crash test: commits some values, writes one more without saving,
/// says "ready" and waits to be killed, never closing the store.
/// </summary>
internal static class PreferencesKillChild
{
    public const string Mode = "preferences-kill-child";
    public const string Ready = "ready";

    public static int Run(string[] args)
    {
        var store = PreferencesStore.Open(args[0], new EngineConsole());
        store.SetInt("committed.int", 41);
        store.SetFloat("committed.float", 2.5f);
        store.SetString("committed.text", new string('x', 300 * 1024));
        if (!store.Save())
            return 3;
        store.SetInt("committed.int", 42);
        store.Save();
        store.SetInt("uncommitted.int", 7);
        store.SetString("committed.text", "overwritten but never saved");
        Console.Out.WriteLine(Ready);
        Console.Out.Flush();
        // Block until killed; the store is deliberately left open.
        Console.In.ReadLine();
        Thread.Sleep(Timeout.Infinite);
        GC.KeepAlive(store);
        return 0;
    }
}
