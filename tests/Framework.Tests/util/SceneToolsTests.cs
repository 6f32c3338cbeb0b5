/*
 * Tests for scene helpers: holding a scroll position, starting or muting scene music, the global
 * music switch and a delayed log routine. Music and MakeView build the objects, and World.Step
 * then runs the frames in which the components act. The scroll axis and the music switch are
 * static, so they are shared between objects and are set explicitly where a test depends on them.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Objects;
using Engine.UI;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.util;

public sealed class SceneToolsTests
{
    private readonly CoreTestWorld _t = new();

    private AudioSource Music(string name, bool loop = true)
    {
        var source = new SceneObject(_t.World, name).AddComponent<AudioSource>();
        source.Clip = AudioClip.FromSamples("tune", new float[4410], 1, 44100);
        source.Loop = loop;
        return source;
    }

    /// <summary>
    /// The content is larger than the 100 × 100 view on both axes, leaving 200 to scroll across and
    /// 300 down; without that, normalised positions would mean nothing. Inertia is off so that only
    /// the helper influences the position.
    /// </summary>
    private ScrollView MakeView()
    {
        var view = new SceneObject(_t.World, "View", rectTransform: true);
        view.RectTransform!.SizeDelta = new Vector2(100, 100);
        var content = new SceneObject(_t.World, "Content", rectTransform: true);
        content.Transform.SetParent(view.Transform, false);
        content.RectTransform!.SizeDelta = new Vector2(300, 400);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content.RectTransform;
        scroll.Inertia = false;
        return scroll;
    }

    [Fact]
    public void Vertical_position_is_held_for_two_frames_then_the_helper_goes()
    {
        var view = MakeView();
        view.VerticalNormalizedPosition = 1;
        ScrollRectUtil.SetVerticalNormalized(view, 0);
        Assert.False(ScrollRectUtil.isHorizontal);
        for (var frame = 0; frame < 2; frame++)
        {
            Assert.NotNull(view.GetComponent<ScrollRectUtil>());
            // A fresh velocity each frame would carry the view away; the helper has to cancel it
            // and put the position back. After the second frame it removes itself.
            view.Velocity = new Vector2(0, 500);
            _t.World.Step(0.016f);
            Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
            Assert.Equal(Vector2.Zero, view.Velocity);
        }
        Assert.Null(view.GetComponent<ScrollRectUtil>());
    }

    [Fact]
    public void Horizontal_uses_the_shared_axis_and_adds_one_helper_only()
    {
        var view = MakeView();
        ScrollRectUtil.SetHorizontalNormalized(view, 1);
        // The second call reuses the helper from the first and replaces its target, so 0.5 wins
        // over 1.
        ScrollRectUtil.SetHorizontalNormalized(view, 0.5f);
        Assert.Single(view.SceneObject.GetComponents<ScrollRectUtil>());
        _t.World.Step(0.016f);
        Assert.True(ScrollRectUtil.isHorizontal);
        Assert.Equal(0.5f, view.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Scene_music_plays_or_stays_muted_by_the_switch()
    {
        var holder = new SceneObject(_t.World, "Scene");
        // Activation is held back until the source, its clip and the scene component are all in
        // place.
        holder.SetActive(false);
        var music = holder.AddComponent<AudioSource>();
        music.Clip = AudioClip.FromSamples("tune", new float[4410], 1, 44100);
        holder.AddComponent<MainUIScene>();
        holder.SetActive(true);
        _t.World.Step(0.016f);
        Assert.False(MainUIScene.bLoginPanel);
        Assert.Same(music, CoreEntry.g_CurrentSceneMusic);
        Assert.True(music.IsPlaying);

        // A second world gives the muted case a fresh start; it is reached through
        // CoreWorld.Required from here on.
        var _ = new CoreTestWorld();
        CoreEntry.bMusicToggle = false;
        var quiet = new SceneObject(CoreWorld.Required, "Quiet");
        quiet.SetActive(false);
        var muted = quiet.AddComponent<AudioSource>();
        quiet.AddComponent<MainUIScene>();
        quiet.SetActive(true);
        CoreWorld.Required.Step(0.016f);
        Assert.True(muted.Mute);
        Assert.False(muted.IsPlaying);
    }

    [Fact]
    public void Music_switch_acts_on_Audio1()
    {
        var audio1 = Music("Audio1");
        audio1.Volume = 0.3f;
        CoreEntry.bMusicToggle = false;
        Assert.True(audio1.Mute);
        Assert.False(audio1.IsPlaying);
        // Switching on unmutes, starts playback and sets full volume: the earlier 0.3 is not
        // restored.
        CoreEntry.bMusicToggle = true;
        Assert.False(audio1.Mute);
        Assert.Equal(1f, audio1.Volume);
        Assert.True(audio1.IsPlaying);
    }

    [Fact]
    public void Music_switch_without_Audio1_only_stores_the_flag()
    {
        CoreEntry.bMusicToggle = false;
        Assert.False(CoreEntry.bMusicToggle);
        // An object with the right name but no audio source must be tolerated as well.
        new SceneObject(_t.World, "Audio1");
        CoreEntry.bMusicToggle = true;
        Assert.True(CoreEntry.bMusicToggle);
    }

    [Fact]
    public void TestAudio_writes_to_the_error_sink_after_a_second()
    {
        var scene = new SceneObject(_t.World, "Scene").AddComponent<MainUIScene>();
        scene.StartRoutine(scene.testAudio());
        // Ten steps come to about one second, and nothing is written yet; two more carry the
        // routine past its wait. The list comparison also proves that it writes once.
        _t.World.Step(10, 0.1f);
        Assert.Empty(_t.Texts(Engine.Logging.LogCategory.Error));
        _t.World.Step(2, 0.1f);
        Assert.Equal(["------------------  testAudio"], _t.Texts(Engine.Logging.LogCategory.Error));
    }
}
