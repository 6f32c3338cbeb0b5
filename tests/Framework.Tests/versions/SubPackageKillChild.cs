using Engine;
using Engine.Platform;
using Engine.Web;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.versions;

/// <summary>
/// The helper process of the kill test: a device on the given folder that runs the numbered
/// sub-package path against the given base address and prints every notification as a line
/// ("state curPro dataLength"), then "done" once everything is downloaded.
/// </summary>
internal static class SubPackageKillChild
{
    public const string Mode = "--subpackage-child";

    public const string DoneLine = "done";

    public static int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: " + Mode + " DATA_DIR BASE_URL");
            return 2;
        }
        var dataDir = args[0].TrimEnd('/') + "/";
        var core = new CoreTestWorld(new WorldOptions
        {
            Platform = new PlatformSettings { DataPath = dataDir, Version = VersionTestSet.AppVersion, Language = DeviceLanguage.English },
            Web = new WebSettings { ReachabilityOverride = Reachability.LocalNetwork },
        });
        GameConst.isEditor = false;
        var manager = CoreEntry.CoreRootObj.AddComponent<CVersionManager>();
        manager._cdnUrl = args[1];
        manager.m_enterWithInstalledSeconds = 0;
        var output = Console.Out;
        var finished = false;
        manager.OnVersionProgressEvent += e =>
        {
            output.WriteLine($"{(int)e.state} {e.curPro} {e.dataLength}");
            output.Flush();
            if (e.state == EVersionState.AllPackageDownloaded)
                finished = true;
        };
        manager.StartSubPackages();
        // Frames of 10 ms on the manual clock, so a retry pause ends after a hundred frames.
        while (!finished)
        {
            core.World.Step(0.01f);
            Thread.Yield();
        }
        output.WriteLine(DoneLine);
        output.Flush();
        return 0;
    }
}
