/*
 * Lists the panel records that the main panel manager is configured with. A local helper turns a
 * name, type and layer into a record, numbers it and takes its template path from
 * PanelNames.PathOf, the function PanelTemplates also uses for its keys. A record therefore finds
 * its template only while both sides use the same panel name.
 */
using GRELK;

namespace Content.Panels;

/// <summary>The configurations of the panels the content build makes, as content code hands them to <see cref="MainPanelMgr.initCfg"/>.</summary>
public static class PanelCatalogue
{
    /// <summary>
    /// The numbers follow the order in which PanelTemplates.UIRoot creates the layers: background,
    /// pop-up, top.
    /// </summary>
    public const int Background = 0;
    public const int PopUp = 1;
    public const int Top = 2;

    /// <summary>A fresh list each call: the manager keeps the records it is given.</summary>
    public static List<MainPanelUICfg> All()
    {
        // Ids follow the order of the list below: the counter is raised before use, so Home gets
        // 1, Levels 2 and TopBar 13. Inserting a line renumbers those after it.
        var id = 0;
        MainPanelUICfg Make(string name, int type, int layer, int sub = 0, bool preload = false, bool cache = false, bool ignoreguide = false, bool fullview = false) => new()
        {
            id = ++id,
            panelName = name,
            type = type,
            enumLayerType = layer,
            subTypeLayer = sub,
            preload = preload,
            cache = cache,
            ignoreguide = ignoreguide,
            fullview = fullview,
            prefabPath = PanelNames.PathOf(name),
        };
        const int full = MainPanelUICfg.FullPanelType;
        const int dialog = MainPanelUICfg.DialogType;
        return
        [
            Make(PanelNames.Home, full, Background, preload: true, cache: true, fullview: true),
            Make(PanelNames.Levels, full, Background, fullview: true),
            Make(PanelNames.Shop, full, Background, fullview: true),
            Make(PanelNames.Album, full, Background, fullview: true),
            Make(PanelNames.Friends, full, Background, fullview: true),
            Make(PanelNames.Settings, full, Background, fullview: true),
            Make(PanelNames.Postcard, full, Background, fullview: true),
            Make(PanelNames.SafeArea, full, Background, fullview: true),
            Make(PanelNames.Loading, full, PopUp, 50, fullview: true),
            Make(PanelNames.PicturesDialog, dialog, PopUp, 20),
            Make(PanelNames.SavedDialog, dialog, PopUp, 30),
            Make(PanelNames.WaitDialog, dialog, PopUp, 100, preload: true, cache: true, ignoreguide: true),
            Make(PanelNames.TopBar, dialog, Top, 10, cache: true, ignoreguide: true),
        ];
    }
}
