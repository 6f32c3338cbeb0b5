using Engine.Objects;
using Engine.Templates;

namespace Engine.Tests.Pooling;

/// <summary>Counts the hooks a pooled copy goes through.</summary>
public sealed class HookCounter : Behaviour
{
    [TemplateIgnore]
    public int Created;

    [TemplateIgnore]
    public int EnableCount;

    protected override void OnCreate() => Created++;

    protected override void OnEnable() => EnableCount++;
}
