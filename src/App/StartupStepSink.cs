using Engine.Logging;

namespace App;

/// <summary>
/// Turns the start-up chain's own log lines into start-up marks ("startup-mark step-NAME MS"), so a
/// run with --startup-marks shows when each step of the chain began without the chain knowing of it.
/// Each step is marked once, at its first line.
/// </summary>
internal sealed class StartupStepSink(StartupMarks marks) : ILogSink
{
    // The first line of each step, in the order the chain reaches them.
    private static readonly (string Step, string Start)[] Steps =
    [
        ("version-probe", "version.json"),
        ("hot-start-load", "LoadManifest manifestName"),
        ("launcher-template", "LoadAssetFromBundle, bundle:UI/Prefabs/HotInit/UICtrl"),
        ("launcher-running", "Start-up code running"),
        ("update-window", "LoadAssetFromBundle, bundle:UI/Prefabs/VersionUpdate/VersionUpdatePanel"),
        ("splash-over", "##############CheckExtractResource"),
        ("version-decision", "---------------------checkAb"),
        ("resources-ready", "资源初始化结束"),
        ("init-game", "LoadAssetFromBundle, bundle:UI/Prefabs/Start/FirstRes/UIInit"),
        ("main-module", "InitGame: the game's code module"),
        ("ui-root", "LoadAssetFromBundle, bundle:UI/Prefabs/root/FirstRes/UICtrl"),
        ("home-scene", "LoadScene: "),
    ];

    private readonly bool[] _seen = new bool[Steps.Length];
    private readonly Lock _gate = new();

    public void Write(in LogMessage message)
    {
        lock (_gate)
        {
            for (var i = 0; i < Steps.Length; i++)
            {
                if (_seen[i] || !message.Text.Contains(Steps[i].Start, StringComparison.Ordinal))
                    continue;
                _seen[i] = true;
                marks.Mark("step-" + Steps[i].Step);
            }
        }
    }
}
