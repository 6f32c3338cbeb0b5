/*
 * Records the lifecycle hooks of a behaviour as "label:hook" strings, so that tests can compare
 * the order of calls, even across several objects that share one journal.
 */
using Engine.Objects;

namespace Engine.Tests.Objects;

/// <summary>A behaviour that writes each hook it receives into a shared journal.</summary>
public sealed class HookRecorder : Behaviour
{
    /// <summary>
    /// Hooks that run inside AddComponent write to this private default list, since a caller can
    /// assign a shared one only afterwards.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label = "r";

    public int Frames;

    private void Note(string hook) => Journal.Add($"{Label}:{hook}");

    protected override void OnCreate() => Note("create");

    protected override void OnEnable() => Note("enable");

    protected override void OnFirstFrame() => Note("first");

    protected override void OnFrame()
    {
        Frames++;
        Note("frame");
    }

    protected override void OnDisable() => Note("disable");

    protected override void OnDestroy() => Note("destroy");
}
