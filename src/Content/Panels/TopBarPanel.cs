using Engine.UI;
using GRELK;

namespace Content.Panels;

/// <summary>The common top bar: the current panel's name and a button that goes back to the panel before it.</summary>
public sealed class TopBarPanel : PanelBase
{
    public Text? title;
    public Button? back;

    protected override void OnEnable() => PanelWiring.Guarded(this, back, () => MainPanelMgr.Instance.ReturnPrePanel(false));

    protected override void OnFrame()
    {
        if (title is { IsAlive: true } && MainPanelMgr.IsRegistered)
            title.Content = MainPanelMgr.Instance.CurPanelName;
    }
}
