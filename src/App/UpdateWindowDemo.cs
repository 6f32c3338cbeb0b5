using System.Collections;
using Engine;
using Engine.Objects;
using GRELK;

namespace App;

/// <summary>
/// Shows the update window from the packaged bundles stepping through what a start-up can show:
/// the splash, a 20 MB update with its sizes, the extraction, the dialog without network and for
/// a newer application, a sub-package download, and the initialisation view with its logo and bar.
/// Each step writes "update-window-demo: STEP at frame N" to the log. Steps are counted in frames,
/// so a screenshot at a given frame always shows the same step.
/// </summary>
internal static class UpdateWindowDemo
{
    public static void Build(World world)
    {
        CoreWorld.Use(world);
        GameConst.isEditor = false;
        var holder = new SceneObject(world, "HotStart");
        world.Scenes.KeepAcrossScenes(holder);
        holder.AddComponent<LoadModule>().Init(null);
        var versions = new DemoVersions();
        WinUpdate.VersionManager = versions;
        holder.AddComponent<Driver>().Versions = versions;
    }

    /// <summary>The version manager's side of the demo: what the window reads and the retry it asks for.</summary>
    private sealed class DemoVersions : IUpdateWindowSource
    {
        public event Action<VersionProgressEvent>? OnVersionProgressEvent;

        public event Action? OnVersionErrorEvent;

        public string strErrorTip { get; set; } = "";

        public bool ShowAb => false;

        public bool Retried { get; private set; }

        public int GetLocalResVersion() => 1003;

        public void CheckResVersion() => Retried = true;

        public void Notify(VersionProgressEvent data) => OnVersionProgressEvent?.Invoke(data);

        public void Fail(string text)
        {
            strErrorTip = text;
            OnVersionErrorEvent?.Invoke();
        }
    }

    private sealed class Driver : Behaviour
    {
        private const long UpdateBytes = 20L * 1024 * 1024;
        private readonly VersionProgressEvent _event = new();

        public DemoVersions? Versions { get; set; }

        protected override void OnFirstFrame() => StartRoutine(Run());

        private IEnumerator Run()
        {
            var versions = Versions!;
            var splashOver = false;
            WinUpdate.OnSplashOver += () => splashOver = true;
            WinUpdate.ShowUI(splashSeconds: 1.5f);
            if (WinUpdate._instance is not { } window)
            {
                World.Console.Error("update-window-demo: the update window could not be shown");
                yield break;
            }
            Step("splash");
            while (!splashOver)
                yield return null;
            Step("checking");
            yield return Frames(60);

            Step("updating");
            Send(EVersionState.ResUpdating, 0, UpdateBytes);
            for (long done = 0; done < UpdateBytes;)
            {
                yield return Frames(12);
                done = Math.Min(UpdateBytes, done + 1_400_000);
                Send(EVersionState.ResUpdating, done, UpdateBytes);
            }
            Send(EVersionState.ResUpdateSuccess, 0, 0);
            yield return Frames(30);
            Send(EVersionState.ResExtractSuccess, 0, 0);

            Step("extracting");
            Send(EVersionState.Extracting, 0, 100);
            for (var p = 5; p <= 100; p += 5)
            {
                yield return Frames(4);
                Send(EVersionState.Extracting, p, 100);
            }
            Send(EVersionState.ExtracSuccess, 0, 0);
            yield return Frames(20);

            Step("no-network");
            Send(EVersionState.NoInternet, 0, 0);
            yield return Frames(150);
            // As the player would: Retry, which asks the version manager again a second later.
            window.OnSureBtnClick();
            while (!versions.Retried)
                yield return null;

            Step("newer-application");
            _event.info = "https://example.com/puzzle";
            Send(EVersionState.ApkUpdate, 0, 0);
            _event.info = "";
            yield return Frames(150);
            window.Transform.Find("UpdateUI/TipWindow")?.SceneObject.SetActive(false);

            Step("sub-package");
            versions.Fail("");
            for (long done = 0; done <= 6_000_000; done += 600_000)
            {
                Send(EVersionState.PackageUpdating, done, 6_000_000);
                yield return Frames(8);
            }
            Send(EVersionState.PackageUpdateSuccess, 0, 0);
            yield return Frames(60);

            Step("initialising");
            window.ShowInit();
            Send(EVersionState.ShowPross, 0, 0);
            for (var p = 0; p <= 100; p += 4)
            {
                Send(EVersionState.ShowPross, p, 0);
                if (p == 48)
                {
                    _event.info = UpdateTexts.LoadingAssetsTip;
                    Send(EVersionState.ShowTips, 0, 0);
                    _event.info = "";
                }
                yield return Frames(5);
            }
            while (!WinUpdate.isCanOpen)
                yield return null;
            Step("gate-open");
        }

        private void Send(EVersionState state, long curPro, long dataLength)
        {
            _event.state = state;
            _event.curPro = curPro;
            _event.dataLength = dataLength;
            Versions!.Notify(_event);
        }

        private void Step(string name) => World.Console.Log($"update-window-demo: {name} at frame {World.Time.FrameCount}");

        private static IEnumerator Frames(int count)
        {
            for (var i = 0; i < count; i++)
                yield return null;
        }
    }
}
