/*
 * Walks through a fixed list of panel-manager steps and logs each step with the state it leaves.
 * The first frame makes the strip and starts step one; after that each press of the strip's button
 * goes through Next to RunStep, which drives the step's own routine and may take several frames.
 * While a step runs, _running holds off further presses, and _value carries what the step found
 * into its explanation and log line. The steps build on one another, since each starts from the
 * panels, stack and dialogs the earlier ones left. ShowState redraws the state text every frame,
 * independently of the steps.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Content.Panels;
using Engine.Objects;
using Engine.Platform;
using Engine.Routines;
using Engine.UI;
using Game.puzzle;
using GRELK;

namespace App.Gallery;

/// <summary>Runs the panel gallery's steps and keeps its strip current.</summary>
internal sealed class PanelGalleryDriver : Behaviour
{
    /// <summary>Frames the wait dialog may stand before the step gives up waiting for it.</summary>
    private const int MaxWaitFrames = 600;

    private readonly StringBuilder _state = new();
    /// <summary>
    /// Null when the strip could not be made. Each use checks for it, so the first step still runs
    /// and is logged, but with no button nothing starts the second.
    /// </summary>
    private GalleryGuide? _guide;
    /// <summary>
    /// Starts at -1 so that the first call of Next lands on index 0.
    /// </summary>
    private int _step = -1;
    private bool _running;
    /// <summary>
    /// Found by the running step and put in place of "{0}" in its body; empty means the step found
    /// nothing to report, and the log line then leaves it out.
    /// </summary>
    private string _value = "";

    /// <summary>One step: its title, what it shows (with "{0}" for a value the step finds), and what it does.</summary>
    private sealed record Step(string Title, string Body, Func<PanelGalleryDriver, IEnumerator> Run);

    private static MainPanelMgr Mgr => MainPanelMgr.Instance;

    private DeviceLanguage Language => World.Platform.Language;

    /// <summary>
    /// The order is part of the demonstration: "Go back" needs Shop on the stack from the step
    /// before, and "hidden once" needs the dialog shown twice. Moving or inserting a step can make
    /// a later explanation untrue. Titles and bodies are also the keys the translations are looked
    /// up by, so a reworded one needs its text table entry changed too.
    /// </summary>
    private static readonly Step[] Steps =
    [
        new("Open a full panel",
            "The interface root with its three layers and its camera, and the 3D root, came from bundles. Home is a full panel on the background layer.",
            d => d.Open(PanelNames.Home)),
        new("Open another full panel",
            "Levels replaces Home a frame later: Home is hidden and Levels goes on the stack.",
            d => d.Open(PanelNames.Levels)),
        new("A dialog on the top layer",
            "The common top bar is a dialog on the top layer, sort order 410; the current panel stays. Its ‹ Back button goes back a panel.",
            d => Do(() => Mgr.ShowDialog(PanelNames.TopBar))),
        new("A third full panel",
            "Shop goes on the stack. A new current panel empties the list of dialogs, yet the top bar stays on screen.",
            d => d.Open(PanelNames.Shop)),
        new("Go back",
            "Going back pops Shop off the stack, hides it and shows Levels again, the panel below it.",
            d => Do(() => Mgr.ReturnPrePanel(false))),
        new("A dialog shown twice",
            "The pictures dialog is shown twice on the pop-up layer, sort order 220: the list of dialogs holds it twice.",
            d => Do(() =>
            {
                Mgr.ShowDialog(PanelNames.PicturesDialog);
                Mgr.ShowDialog(PanelNames.PicturesDialog);
            })),
        new("…and hidden once",
            "Hiding it once takes it off the screen, yet the list still holds it once.",
            d => Do(() => Mgr.HideDialog(PanelNames.PicturesDialog))),
        new("Open a dialog by name",
            "Opening a dialog by name closes the current full panel first: Levels is hidden, though it stays the current name.",
            d => Do(() => Mgr.Open(PanelNames.SavedDialog))),
        new("Hide all dialogs",
            "Every listed dialog is switched off, with no close event, and stays listed. The common top bar stays.",
            d => Do(Mgr.HideAllDialog)),
        new("The cache limit",
            "Album, Friends and Settings open in turn. Past four hidden panels (one being opened counts until it shows), each hide destroys the one shown least recently. Destroyed: {0}.",
            d => d.CacheLimit()),
        new("Open behind the wait dialog",
            "The wait dialog opens (closing the current panel) while Postcard's bundle opens in the background; then Postcard is shown and the wait dialog closed. It stood for {0} frames.",
            d => d.BehindWaitDialog()),
        new("Hide every panel",
            "Every panel but those on the top layer is hidden and there is no current panel: the interface root shows through. The top bar stays.",
            d => Do(() => Mgr.HideAllPanel(false))),
        new("Idle destruction",
            "The idle check runs each frame under a clock twenty times as fast. A hidden panel goes once it has been hidden 20 game seconds per show; preload panels and those on the stack stay. Destroyed: {0}.",
            d => d.IdleDestruction()),
        new("The safe area",
            "The green frame keeps to the screen's safe area, and so do the top bar and this strip. Start with --safe-area L,T,R,B to leave pixels out as a notch would.",
            d => d.Open(PanelNames.SafeArea)),
        new("The common loading panel",
            "A full-view loading panel on the pop-up layer: it is now the top panel, and a full view is shown.",
            d => d.Open(PanelNames.Loading)),
        new("Close all panels",
            "Every made panel is destroyed, without being hidden, except the common loading panels. The current name and the stack stay.",
            d => Do(Mgr.CloseAllUI)),
        new("Release",
            "The end of start-up: only preload panels are kept, and the stack keeps only their names. The configurations are handed over again, which makes the missing preload panels.",
            d => Do(() =>
            {
                Mgr.Release();
                Mgr.initCfg(PanelCatalogue.All());
            })),
    ];

    /// <summary>The English titles and explanations of the steps, as the text table knows them.</summary>
    public static IEnumerable<string> StepTexts => Steps.SelectMany(s => new[] { s.Title, s.Body });

    /// <summary>
    /// The strip has to exist before the first step, because RunStep writes the title and step
    /// number into it.
    /// </summary>
    protected override void OnFirstFrame()
    {
        _guide = MakeGuide();
        if (_guide?.next is { } next)
            next.OnClick.AddListener(Next);
        Next();
    }

    protected override void OnFrame() => ShowState();

    /// <summary>The gallery's strip, made from its template on the interface root's top layer, above every panel; no panel rule can reach it.</summary>
    private GalleryGuide? MakeGuide()
    {
        var path = PanelNames.GalleryFolder + "/" + PanelNames.Guide;
        // Loading the template and finding the top layer must both succeed; a missing interface
        // root ends here too, through the null-conditional access.
        if (CoreEntry.gResLoader.Load(path) is not { } template || Mgr.uUIRootObj?.Transform.Find(PanelManager.TopLayerName) is not { } top)
        {
            World.Console.Error(PanelGallery.LogPrefix + "the strip '" + path + "' is not in the bundles");
            return null;
        }
        var copy = World.Instantiate(template);
        copy.Transform.SetParent(top, keepWorld: true);
        // Placing the copy under its parent with keepWorld works out new local values from the old
        // world placement, so position and scale are reset only after that.
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        // The template must have a RectTransform; one without it fails here.
        copy.RectTransform!.SizeDelta = Vector2.Zero;
        if (copy.GetComponent<Canvas>() is { } canvas)
        {
            canvas.RenderMode = CanvasRenderMode.Camera;
            canvas.WorldCamera = Mgr.uiCamera;
            // Without its own sorting the canvas would follow its parent's order, and SortOrder
            // would not lift the strip above the panels.
            canvas.OverrideSorting = true;
            canvas.SortOrder = PanelManager.MaxSortOrder;
        }
        // Switched on last, once parent, size and sorting are settled.
        copy.SetActive(true);
        return copy.GetComponent<GalleryGuide>();
    }

    private void Next()
    {
        // A press during a step is dropped, not queued. The button is also disabled meanwhile;
        // this check holds even when the strip has no button.
        if (_running)
            return;
        // Wraps round after the last step: with 17 steps, index 16 gives 17 % 17 = 0. Nothing is
        // reset for the new round, which starts from whatever the last step left.
        _step = (_step + 1) % Steps.Length;
        StartRoutine(RunStep(_step));
    }

    private IEnumerator RunStep(int index)
    {
        _running = true;
        _value = "";
        var step = Steps[index];
        if (_guide is { } guide)
        {
            Set(guide.step, string.Format(CultureInfo.InvariantCulture, ScreenTexts.Say(Language, "Step {0} of {1}"), index + 1, Steps.Length));
            Set(guide.title, ScreenTexts.Say(Language, step.Title));
            // The explanation stays blank while the step runs, as it describes the outcome and may
            // need a value not yet found.
            Set(guide.body, "");
            if (guide.next is { } button)
                button.Interactable = false;
        }
        World.Console.Log(PanelGallery.LogPrefix + $"step {index + 1} '{step.Title}'");
        // The step's routine is stepped by hand and its waits are passed on as this routine's own,
        // so the lines after the loop run only once the step has finished. A step made with Do
        // yields nothing and passes straight through.
        var run = step.Run(this);
        while (run.MoveNext())
            yield return run.Current;
        var body = ScreenTexts.Say(Language, step.Body);
        if (_guide is { } done)
        {
            // Only a body that contains "{0}" after translation goes through Format; the others
            // are shown as they stand.
            Set(done.body, body.Contains("{0}", StringComparison.Ordinal) ? string.Format(CultureInfo.InvariantCulture, body, _value) : body);
            Set(done.nextCaption, ScreenTexts.Say(Language, index == Steps.Length - 1 ? "Start again" : "Next ›"));
            if (done.next is { } button)
                button.Interactable = true;
        }
        ShowState();
        // The window test reads these lines, so their wording and order are a contract. The made
        // panels are listed without the dot that the screen shows.
        World.Console.Log(PanelGallery.LogPrefix + $"after step {index + 1}: current '{Mgr.CurPanelName}'; stack [{Stack()}]; dialogs [{Dialogs()}]; made [{Made(marked: false)}]"
            + (_value.Length > 0 ? $"; found '{_value}'" : ""));
        // There is no yield between enabling the button and this line, so no press can fall in
        // between and be dropped.
        _running = false;
    }

    /// <summary>
    /// Wraps a single call as a routine so that the table can treat all steps alike. The action
    /// runs at the first MoveNext, not when Do is called.
    /// </summary>
    private static IEnumerator Do(Action action)
    {
        action();
        yield break;
    }

    /// <summary>Opens by name and lets the delayed switch of a full panel run.</summary>
    private IEnumerator Open(string name)
    {
        Mgr.Open(name);
        // A full panel is switched a frame after the call. Without these two waits the state
        // logged after the step could still be the one before the switch.
        yield return null;
        yield return null;
    }

    private IEnumerator CacheLimit()
    {
        // Names are taken before and after, and what is missing afterwards was destroyed: A, B, C
        // before and B, C, D after gives "A". A panel both made and destroyed in between does not
        // show up.
        var before = Mgr.LoadedPanels.Select(p => p.PanelName).ToList();
        foreach (var name in new[] { PanelNames.Album, PanelNames.Friends, PanelNames.Settings })
        {
            // Each opening is run to its end before the next begins, so the panels are hidden one
            // after another.
            var open = Open(name);
            while (open.MoveNext())
                yield return open.Current;
        }
        var after = Mgr.LoadedPanels.Select(p => p.PanelName).ToHashSet();
        var gone = before.Where(n => !after.Contains(n)).ToList();
        _value = gone.Count > 0 ? string.Join(", ", gone) : ScreenTexts.Say(Language, "none");
    }

    private IEnumerator BehindWaitDialog()
    {
        var done = false;
        Mgr.OpenAsyn(PanelNames.Postcard, _ => done = true);
        var frames = 0;
        // Waits for both the callback and the closing of the wait dialog, as either may come
        // first.
        while ((!done || Mgr.IsShow(PanelNames.WaitDialog)) && frames < MaxWaitFrames)
        {
            // Only frames with the dialog on screen count, so the result is how long it stood, not
            // how long the loading took.
            if (Mgr.IsShow(PanelNames.WaitDialog))
                frames++;
            yield return null;
        }
        _value = frames.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Game time runs fast while the idle check is asked every frame, until it destroys a panel or a minute of game time has gone.</summary>
    private IEnumerator IdleDestruction()
    {
        const float fast = 20f;
        const double limit = 60;
        var before = Mgr.LoadedPanels.Select(p => p.PanelName).ToList();
        var start = World.Time.Time;
        var gone = new List<string>();
        // At twenty times the speed, the limit of 60 game seconds passes in about three real ones.
        CoreEntry.gTimeMgr.TimeScale = fast;
        while (World.Time.Time - start < limit && gone.Count == 0)
        {
            Mgr.CheckDestroyMemery();
            var after = Mgr.LoadedPanels.Select(p => p.PanelName).ToHashSet();
            // Compared right after each check, so the loop stops at the first check that destroys
            // something; panels that go in that same check are all named.
            gone = before.Where(n => !after.Contains(n)).ToList();
            yield return null;
        }
        // Back to normal speed, so that later steps and their frame waits run under the usual
        // clock.
        CoreEntry.gTimeMgr.TimeScale = 1f;
        _value = gone.Count > 0 ? string.Join(", ", gone) : ScreenTexts.Say(Language, "none");
    }

    private void ShowState()
    {
        if (_guide?.state is not { IsAlive: true } state)
            return;
        var none = ScreenTexts.Say(Language, "none");
        string Or(string s) => s.Length > 0 ? s : none;
        _state.Clear();
        _state.Append(ScreenTexts.Say(Language, "Current: {0}", Or(Mgr.CurPanelName))).Append('\n');
        _state.Append(ScreenTexts.Say(Language, "Stack: {0}", Or(Stack()))).Append('\n');
        _state.Append(ScreenTexts.Say(Language, "Dialogs: {0}", Or(Dialogs()))).Append('\n');
        _state.Append(ScreenTexts.Say(Language, "Top: {0}", Mgr.GetTopUI(false)?.PanelName ?? none)).Append('\n');
        _state.Append(ScreenTexts.Say(Language, "Made: {0}", Or(Made(marked: true))));
        var text = _state.ToString();
        // Written only when it differs, so the per-frame call leaves an unchanged text alone.
        if (state.Content != text)
            state.Content = text;
    }

    // Bottom of the stack first, so it reads in the order the panels were opened.
    private static string Stack() => string.Join(" › ", Mgr.PanelNameStack.Reverse());

    /// <summary>
    /// A dialog listed twice is named twice, which is what the steps about showing and hiding it
    /// rely on; destroyed ones are skipped.
    /// </summary>
    private static string Dialogs() => string.Join(", ", Mgr.ShownDialogs.Where(d => d.IsAlive).Select(d => d.PanelName));

    /// <summary>The made panels in the order they were made; shown ones marked with a dot.</summary>
    private static string Made(bool marked) =>
        string.Join(", ", Mgr.LoadedPanels.Where(p => p.IsAlive).Select(p => marked && p.IsShown ? "●" + p.PanelName : p.PanelName));

    /// <summary>
    /// Does nothing for a text the template lacks or one already destroyed, so callers need no
    /// checks of their own.
    /// </summary>
    private static void Set(Text? text, string content)
    {
        if (text is { IsAlive: true })
            text.Content = content;
    }
}
