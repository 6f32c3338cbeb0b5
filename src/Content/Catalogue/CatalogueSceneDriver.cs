using Engine.Objects;
using Engine.Templates;

namespace Content.Catalogue;

/// <summary>Keeps the gallery's continue buttons unpressable while a pack loads (only one pack routine runs).</summary>
public sealed class CatalogueSceneDriver : Behaviour
{
    [TemplateIgnore] public CatalogueSceneParts? Parts { get; set; }

    protected override void OnFrame() => Parts?.RefreshContinueButtons();
}
