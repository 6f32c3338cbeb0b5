using Engine.Objects;

namespace Engine.Tests.Objects;

/// <summary>A behaviour that writes each hook it receives into a shared journal.</summary>
public sealed class HookRecorder : Behaviour
{
    public List<string> Journal { get; set; } = [];

    public string Label = "r";

    public int Frames;

    private void Note(string hook) => Journal.Add($"{Label}:{hook}");

    protected internal override void OnCreate() => Note("create");

    protected internal override void OnEnable() => Note("enable");

    protected internal override void OnFirstFrame() => Note("first");

    protected internal override void OnFrame()
    {
        Frames++;
        Note("frame");
    }

    protected internal override void OnDisable() => Note("disable");

    protected internal override void OnDestroy() => Note("destroy");
}
