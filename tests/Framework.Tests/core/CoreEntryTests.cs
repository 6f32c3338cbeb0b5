/*
 * Checks how CoreEntry and the two singleton bases create, share, adopt and forget their
 * instances, along with CoreEntry's flags and screen settings. Apart from the two threading tests,
 * each test first makes a CoreTestWorld, because the static CoreEntry members work on whichever
 * world was named last. Managers are components that share one CoreRoot object. Probe and
 * PlainProbe are small subclasses that count how often they are initialised or constructed.
 */
using Engine.Objects;
using GRELK;

namespace Framework.Tests.core;

public sealed class CoreEntryTests
{
    [Fact]
    public void Event_manager_creates_CoreRoot_once_with_one_crash_file_component()
    {
        var t = new CoreTestWorld();
        var first = CoreEntry.gEventMgr;
        var second = CoreEntry.gEventMgr;

        Assert.Same(first, second);
        var root = t.World.Find("CoreRoot");
        Assert.NotNull(root);
        Assert.Same(root, first.SceneObject);
        Assert.Single(root.GetComponents<EventMgr>());
        Assert.Single(root.GetComponents<ExceptionCatch>());
        // Being in the kept scene is what lets the root and its managers outlive a scene change.
        Assert.Same(t.World.Scenes.KeptScene, root.Scene);
    }

    [Fact]
    public void Managers_go_on_an_existing_CoreRoot()
    {
        var t = new CoreTestWorld();
        var existing = new SceneObject(t.World, "CoreRoot");
        // Placed in advance to show that the managers reuse this component and do not add a second
        // one.
        existing.AddComponent<ExceptionCatch>();

        Assert.Same(existing, CoreEntry.gEventMgr.SceneObject);
        Assert.Same(existing, CoreEntry.gTimeMgr.SceneObject);
        Assert.Single(existing.GetComponents<ExceptionCatch>());
        // The time manager also serves as the host for routines, so both properties must give the
        // same object.
        Assert.Same(CoreEntry.gTimeMgr, CoreEntry.gRoutineHost);
    }

    [Fact]
    public void CoreEntry_Init_builds_the_root_managers_and_switches_keywords_off()
    {
        var t = new CoreTestWorld();
        // Both keywords are switched on before CoreEntry is added, since its set-up runs within
        // AddComponent; otherwise finding them off below would prove nothing.
        t.World.Graphics.EnableKeyword("_FOG_ON");
        t.World.Graphics.EnableKeyword("DISTORT_OFF");
        var holder = new SceneObject(t.World, "HotStart");
        var entry = holder.AddComponent<CoreEntry>();

        Assert.True(CoreEntry.IsInit);
        Assert.Same(entry, CoreEntry.Instance);
        Assert.Same(t.World.Scenes.KeptScene, holder.Scene);
        var root = CoreEntry.CoreRootObj;
        Assert.NotNull(root.GetComponent<EventMgr>());
        Assert.NotNull(root.GetComponent<ExceptionCatch>());
        Assert.NotNull(root.GetComponent<LogMgr>());
        Assert.NotNull(root.GetComponent<ApplicationFunction>());
        Assert.False(t.World.Graphics.IsKeywordEnabled("_FOG_ON"));
        Assert.False(t.World.Graphics.IsKeywordEnabled("DISTORT_OFF"));
    }

    [Fact]
    public void A_second_SingletonComponent_removes_its_own_object()
    {
        var t = new CoreTestWorld();
        var first = new SceneObject(t.World, "A").AddComponent<CoreEntry>();
        var secondHolder = new SceneObject(t.World, "B");
        secondHolder.AddComponent<CoreEntry>();
        // The duplicate's object is checked after a frame, which leaves room for a removal that
        // takes effect at the end of the frame.
        t.World.Step(0.016f);

        Assert.False(secondHolder.IsAlive);
        Assert.Same(first, CoreEntry.Instance);
        // The duplicate must not repeat the set-up, or the root would hold two of these.
        Assert.Single(CoreEntry.CoreRootObj.GetComponents<ApplicationFunction>());
    }

    [Fact]
    public void Instance_with_none_anywhere_makes_an_object_named_after_the_type()
    {
        var t = new CoreTestWorld();
        // Asking IsInit must not create anything; only reading Instance does.
        Assert.False(Probe.IsInit);

        var made = Probe.Instance;

        Assert.True(Probe.IsInit);
        // The full name holds the namespace and the outer type, here
        // Framework.Tests.core.CoreEntryTests+Probe.
        Assert.Equal(typeof(Probe).FullName, made.SceneObject.Name);
        Assert.Equal(1, made.InitCount);
        Assert.Same(made, Probe.Instance);
    }

    [Fact]
    public void Instance_adopts_one_already_in_the_scene()
    {
        var t = new CoreTestWorld();
        var holder = SceneObject.CreateDetached(t.World, "Holder");
        // The holder is inactive when the Probe is added, so Instance has to find a component on
        // an inactive object in the kept scene and not make a new one.
        holder.SetActive(false);
        var placed = holder.AddComponent<Probe>();
        t.World.Scenes.KeepAcrossScenes(holder);

        Assert.Same(placed, Probe.Instance);
    }

    [Fact]
    public void Destroying_the_registered_instance_logs_and_clears_it()
    {
        var t = new CoreTestWorld();
        var made = Probe.Instance;
        // The whole object is destroyed, not just the component, and this too must clear the
        // registration.
        t.World.DestroyNow(made.SceneObject);

        Assert.False(Probe.IsInit);
        Assert.Contains("[SingletonComponent] destory singleton. type=" + typeof(Probe).FullName, t.Texts());
    }

    [Fact]
    public void Model_show_triggers_only_on_change()
    {
        var t = new CoreTestWorld();
        var count = 0;
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_SETTING_ACTORDISPLAYNUM, (_, _) => count++);

        // The flag starts as true, so this sets the same value and raises nothing. Of the two
        // assignments of false below, only the first is a change, which gives a count of 1.
        CoreEntry.bModelShow = true;
        Assert.Equal(0, count);
        CoreEntry.bModelShow = false;
        CoreEntry.bModelShow = false;
        Assert.Equal(1, count);
    }

    [Fact]
    public void Flags_start_with_their_defaults()
    {
        // Made only for its effect: naming a new world puts the static flags back to their
        // defaults, so values left by another test do not show here.
        _ = new CoreTestWorld();
        Assert.True(CoreEntry.GameStart);
        Assert.True(CoreEntry.bMusicToggle);
        Assert.True(CoreEntry.bLoadSceneComplete);
        Assert.False(CoreEntry.InFightScene);
        Assert.False(CoreEntry.GetInitUI());
        Assert.Equal("PanelChooseStage", CoreEntry.PanelNameBeforeEnterGame);
        Assert.False(CoreEntry.NeedWaitingForReady());
        CoreEntry.InitUI();
        Assert.True(CoreEntry.GetInitUI());
    }

    [Fact]
    public void SetFrameRate_is_ignored_in_the_editor()
    {
        var t = new CoreTestWorld();
        // 30 has to take effect first, so that finding it unchanged after asking for 45 shows the
        // second call was ignored.
        CoreEntry.SetFrameRate(30);
        Assert.Equal(30, t.World.Time.TargetFrameRate);
        FrameworkPlatform.IsEditor = true;
        CoreEntry.SetFrameRate(45);
        Assert.Equal(30, t.World.Time.TargetFrameRate);
    }

    [Fact]
    public void CoreInit_allows_landscape_only()
    {
        var t = new CoreTestWorld();
        // CoreInit is static and works without a CoreEntry component in the world; it creates
        // CoreRoot as well.
        CoreEntry.CoreInit();
        var g = t.World.Graphics;
        Assert.Equal(Engine.Rendering.ScreenOrientation.AutoRotation, g.Orientation);
        Assert.Equal((true, true, false, false), (g.AutorotateToLandscapeLeft, g.AutorotateToLandscapeRight, g.AutorotateToPortrait, g.AutorotateToPortraitUpsideDown));
        Assert.NotNull(t.World.Find("CoreRoot"));
    }

    [Fact]
    public void A_world_change_forgets_the_managers_of_the_old_one()
    {
        var first = new CoreTestWorld();
        var oldEvents = CoreEntry.gEventMgr;
        // Moved away from its default of true, so that the reset by the second world can be seen.
        CoreEntry.GameStart = false;
        var second = new CoreTestWorld();
        Assert.NotSame(oldEvents, CoreEntry.gEventMgr);
        Assert.Same(second.World, CoreEntry.gEventMgr.World);
        Assert.True(CoreEntry.GameStart);
    }

    [Fact]
    public void Plain_singleton_is_made_once_across_threads()
    {
        var seen = new System.Collections.Concurrent.ConcurrentBag<PlainProbe>();
        // The 32 calls may run on several threads at once, which is why the results go into a
        // concurrent bag. One distinct instance and one constructor call together show that no
        // extra object was built and thrown away.
        Parallel.For(0, 32, _ => seen.Add(PlainProbe.Instance));
        Assert.Single(seen.Distinct());
        Assert.Equal(1, PlainProbe.Constructed);
    }

    private sealed class Probe : SingletonComponent<Probe>
    {
        public int InitCount { get; private set; }

        protected override void Init() => InitCount++;
    }

    private sealed class PlainProbe : Singleton<PlainProbe>
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public static int Constructed;

        /// <summary>
        /// Being private, it cannot satisfy a new() constraint, so the base class has to reach it
        /// in another way.
        /// </summary>
        private PlainProbe() => Interlocked.Increment(ref Constructed);
    }

    [Fact]
    public void The_frame_loops_thread_stays_the_main_one_when_a_worker_names_the_same_world()
    {
        var world = new Engine.World();
        CoreWorld.Use(world);

        // This thread named the world first, so a worker naming the same one again does not take
        // over as the main thread.
        Assert.False(OnWorker(() => CoreWorld.Use(world)));
        Assert.True(CoreWorld.IsMainThread);
        // A new world is named by whichever thread names it.
        var other = new Engine.World();
        Assert.True(OnWorker(() => CoreWorld.Use(other)));
        // The worker named a new world and became the main thread, so the test's own thread has
        // lost that role.
        Assert.False(CoreWorld.IsMainThread);
    }

    // Runs on a thread of its own and tells whether that thread counts as the main one afterwards.
    private static bool OnWorker(Action action)
    {
        var main = false;
        var thread = new Thread(() =>
        {
            action();
            main = CoreWorld.IsMainThread;
        });
        thread.Start();
        // Join makes the worker's write to main visible here, so it must come before the return.
        thread.Join();
        return main;
    }
}
