using System.Numerics;
using Content.Puzzle;
using Engine;
using Engine.Desktop;
using Engine.Input;
using Engine.Objects;
using Engine.Rendering;
using Game.puzzle;

namespace App.Bench;

/// <summary>Opens level 20, builds the group, then holds and circles it until enough frames are measured.</summary>
internal sealed class DragDriver : Behaviour
{
    private int _frame;
    private int _heldFrames;
    private Vector3 _grip;

    [Engine.Templates.TemplateIgnore]
    public LevelSceneBuilder.Built? Scene { get; set; }

    [Engine.Templates.TemplateIgnore]
    public List<double> FrameMs { get; } = [];

    [Engine.Templates.TemplateIgnore]
    public int GroupSize { get; private set; }

    /// <summary>True while the group is held (frames then count).</summary>
    [Engine.Templates.TemplateIgnore]
    public bool Holding { get; private set; }

    /// <summary>Where the time of each measured frame went, in the order of <see cref="FrameMs"/>.</summary>
    [Engine.Templates.TemplateIgnore]
    public List<FrameSplit> Splits { get; } = [];

    /// <summary>
    /// CPU time the whole process (the drawing thread and software GL's rasteriser threads) spent per
    /// measured frame: the work a frame costs, which waiting for a busy machine's cores leaves out.
    /// </summary>
    [Engine.Templates.TemplateIgnore]
    public double CpuMsPerFrame { get; private set; }

    private TimeSpan _cpuAtStart;

    public void Record(double ms, FrameSplit split)
    {
        if (!Holding || _heldFrames <= DragBenchmark.WarmupFrames)
            return;
        if (FrameMs.Count == 0)
            _cpuAtStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        FrameMs.Add(ms);
        Splits.Add(split);
        if (FrameMs.Count == DragBenchmark.MeasuredFrames)
            CpuMsPerFrame = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart).TotalMilliseconds / (FrameMs.Count - 1);
    }

    protected override void OnFrame()
    {
        if (Scene is not { } scene)
            return;
        _frame++;
        var ctrl = scene.Controller;
        if (_frame == 2)
        {
            // Through the list, as a player goes: the start screen closes first.
            ctrl.CargarMasPuzzles();
            ctrl.gotoLevel(20);
        }
        if (!scene.Move.puzzlePlaying)
            return;
        if (GroupSize == 0)
        {
            MakeGroup(ctrl.newPuzzle!.GetComponent<AssemblePieces>()!);
            return;
        }
        var camera = scene.Camera;
        if (!Holding)
        {
            World.Input.Inject(InputEvent.PointerDown(Screen(camera, _grip)));
            Holding = true;
            return;
        }
        _heldFrames++;
        var angle = _heldFrames * 0.05f;
        var at = _grip + new Vector3(MathF.Cos(angle) - 1f, MathF.Sin(angle), 0f) * 1.2f;
        World.Input.Inject(InputEvent.PointerMove(Screen(camera, at)));
        if (_heldFrames >= DragBenchmark.WarmupFrames + DragBenchmark.MeasuredFrames)
        {
            World.Input.Inject(InputEvent.PointerUp(Screen(camera, at)));
            World.Platform.RequestQuit();
        }
    }

    // Columns 0-3 of rows 0-9, laid out flush around the middle of the view and joined.
    private void MakeGroup(AssemblePieces board)
    {
        var origin = new Vector3(-1f, 3f, -0.5f);
        for (var i = 0; i < 10; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                var offset = board.posicionInicial[j, i] - board.posicionInicial[0, 0];
                board.piecesPuzzle[j, i].Transform.Position = origin + new Vector3(offset.X, offset.Y, 0f);
            }
        }
        for (var i = 0; i < 10; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                if (j > 0)
                    board.MakeGroupPieces(j, i, "left");
                if (i > 0)
                    board.MakeGroupPieces(j, i, "up");
            }
        }
        GroupSize = board.piecesPuzzle[0, 0].Transform.Parent!.ChildCount;
        _grip = board.piecesPuzzle[1, 4].Transform.Position;
    }

    // A real pointer reports whole pixels, and so does the driver.
    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
    }
}
