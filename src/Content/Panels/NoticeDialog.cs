using Engine.UI;
using GRELK;

namespace Content.Panels;

/// <summary>A dialog with a message and one button that closes it through the main panel manager.</summary>
public sealed class NoticeDialog : PanelBase
{
    public Button? ok;

    protected override void OnEnable() => PanelWiring.Guarded(this, ok, Close);
}
