namespace GRELK;

/// <summary>The configuration of one panel, handed over by content code (see <see cref="MainPanelMgr.initCfg"/>).</summary>
public sealed class MainPanelUICfg
{
    /// <summary>Full panel: replaces the current one and takes part in going back.</summary>
    public const int FullPanelType = 1;

    /// <summary>Dialog: shown over the current panel.</summary>
    public const int DialogType = 2;

    /// <summary>The panel remembers where its "ToggleGroup" child sat when first shown.</summary>
    public const int ToggleGroupAnimation = 2;

    public int id;

    /// <summary>Names of two characters or fewer are not registered.</summary>
    public string panelName = "";

    /// <summary>1 = full panel, 2 = dialog; other values are neither opened nor closed by name.</summary>
    public int type;

    /// <summary>The panel covers the whole screen.</summary>
    public bool fullview;

    /// <summary>No open and close events; left out of the top panel query.</summary>
    public bool ignoreguide;

    /// <summary>Exempt from the cache limit.</summary>
    public bool cache;

    /// <summary>Made when the configuration is handed over and kept by <see cref="PanelManager.Release"/>.</summary>
    public bool preload;

    public string prefabPath = "";

    /// <summary>Added to the layer's base sort order.</summary>
    public int subTypeLayer;

    /// <summary>0 = background layer, 1 = pop-up layer, 2 = top layer.</summary>
    public int enumLayerType;

    public int AnimationType;
}
