using System.Diagnostics;
using Engine;
using Engine.Host;
using Engine.Platform;
using Engine.Web;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.startup;

/// <summary>
/// The helper process of the kill harness: a first scene on the given data and packaged folders
/// that runs the hot start against the given content server (or offline) and prints
/// "handed-over VERSION" or "stopped REASON". With a positive DIE_AFTER it kills itself (SIGKILL)
/// right after that many files of the update were written to staging or moved into the data folder.
/// </summary>
internal static class HotStartKillChild
{
    public const string Mode = "--hotstart-child";

    public const string HandedOver = "handed-over";

    public static int Run(string[] args)
    {
        if (args.Length != 6)
        {
            Console.Error.WriteLine("usage: " + Mode + " DATA_DIR PACKAGED_DIR SERVER_URL PUBLIC_KEY_FILE DIE_AFTER OFFLINE");
            return 2;
        }
        var dieAfter = int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture);
        BuildSettings.Use(new BuildSettings { EncryptKey = HotStartRig.ScramblerKey, CodeSigningPublicKey = File.ReadAllText(args[3]) });
        var core = new CoreTestWorld(new WorldOptions
        {
            Platform = new PlatformSettings { DataPath = args[0], PackagedContentPath = args[1] },
            Web = new WebSettings { Offline = args[5] == "1" },
        });
        var world = core.World;
        world.Bundles.FinishWorkEachFrame = true;
        world.Host.CurrentActivity = new HostObject("activity").Define(HostNames.InitSdk, 0, _ => null).Define(HostNames.GetChannel, 0, _ => 2000);
        HotStartRig.UseServers(args[2]);
        var hot = HotStartRig.BuildBootScene(world);
        var steps = 0;
        hot.FileStepDone = _ =>
        {
            if (++steps == dieAfter)
                Process.GetCurrentProcess().Kill();
        };
        var watch = Stopwatch.StartNew();
        while (hot.Stage is not (HotStartStage.HandedOver or HotStartStage.Stopped) && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            var waiting = world.Web.ActiveCount > 0;
            world.Step(waiting ? 0f : 0.02f);
            if (waiting)
                Thread.Yield();
        }
        Console.Out.WriteLine(hot.Stage == HotStartStage.HandedOver ? $"{HandedOver} {hot.resVersion} {steps}" : $"stopped {hot.StopReason}");
        Console.Out.Flush();
        return hot.Stage == HotStartStage.HandedOver ? 0 : 3;
    }
}
