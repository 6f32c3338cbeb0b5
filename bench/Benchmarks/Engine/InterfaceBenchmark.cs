/*
 * Measures the interface work on a fixed screen of buttons. Setup builds a canvas with a grid of
 * labelled buttons and steps one frame, so the lists exist before the first ray cast. The
 * benchmarks share that world, and the frame benchmark moves its pointer and its clock on, while
 * the paragraph benchmark needs only the font.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Input;
using Engine.Objects;
using Engine.UI;

namespace Benchmarks.Engine;

/// <summary>
/// The interface's per-frame work for a screen of 60 widgets (30 buttons with labels): the layout
/// pass that builds the draw and hit lists, a pointer ray cast, and laying out a mixed-script paragraph.
/// </summary>
[MemoryDiagnoser]
public class InterfaceBenchmark
{
    private World _world = null!;
    private FontFace _font = null!;
    /// <summary>
    /// One list handed to the layout on each call, so its storage can be reused instead of being
    /// allocated again.
    /// </summary>
    private readonly List<LayoutGlyph> _glyphs = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Platform.SetScreenSize(540, 960);
        var path = Path.Combine(AppContext.BaseDirectory, "fonts", "wqy-microhei.ttf");
        _font = FontFace.FromFile(path, out _);
        _world.Interface.DefaultFont = _font;
        var canvasObj = new SceneObject(_world, "Canvas", rectTransform: true);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<InputReceiver>();
        for (var i = 0; i < 30; i++)
        {
            var obj = new SceneObject(_world, $"Button{i}", rectTransform: true);
            var rt = (RectTransform)obj.Transform;
            rt.SetParent(canvasObj.Transform, false);
            // Four columns 270 apart and rows 110 apart leave gaps of 20 around the 250 × 90
            // buttons. Button 29 is in column 1, row 7, at (-135, 30).
            rt.AnchoredPosition = new Vector2(-405 + (i % 4) * 270, 800 - (i / 4) * 110);
            rt.SizeDelta = new Vector2(250, 90);
            obj.AddComponent<Image>();
            obj.AddComponent<Button>();
            var label = new SceneObject(_world, "Text", rectTransform: true);
            var lrt = (RectTransform)label.Transform;
            lrt.SetParent(rt, false);
            lrt.Stretch();
            label.AddComponent<Text>().Content = $"Button {i} 按钮";
        }
        _world.Step(1f / 60f);
    }

    [Benchmark]
    public int LayoutPass()
    {
        _world.Interface.Refresh();
        return _world.Interface.DrawList.Count;
    }

    [Benchmark]
    public Graphic? PointerRaycast() => _world.Interface.Raycast(new Vector2(270, 480));

    [Benchmark]
    public int FrameWithPointerMove()
    {
        // The x position runs from 100 to 399 with the frame count and then starts over, so the
        // pointer is at a new place in each frame.
        _world.Input.Inject(InputEvent.PointerMove(new Vector2(100 + _world.Time.FrameCount % 300, 480)));
        _world.Step(1f / 60f);
        return _world.Interface.DrawList.Count;
    }

    [Benchmark]
    public int ParagraphLayout() =>
        TextLayout.Layout("Drag the pieces onto the board. ¿Listo? 您将返回初始菜单.\n\n您同意吗？", _font, 32, 500, 300, true, TextAnchor.UpperLeft, 1f, _glyphs).LineCount;
}
