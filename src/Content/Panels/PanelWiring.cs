using Engine.UI;
using GRELK;

namespace Content.Panels;

/// <summary>
/// Wires a guarded button from a panel's enable hook. The panel base drops its controls'
/// listeners whenever the panel is switched off, so a panel wires them again each time it is
/// switched on; the button is recorded with the panel once.
/// </summary>
internal static class PanelWiring
{
    public static void Guarded(PanelBase panel, Button? button, Action call)
    {
        if (button is not { IsAlive: true })
            return;
        if (panel.listButton.Contains(button))
            button.OnClick.AddListener(() => panel.ClickButton(button, call));
        else
            panel.AddListenerClickBtn(button, call);
    }
}
