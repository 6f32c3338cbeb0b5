/*
 * Checks input scripts in two steps: how InputScript.Parse turns lines into commands and errors,
 * and how InputScriptPlayer feeds those commands through a running World until a button's listener
 * fires. The second test steps the world frame by frame, since waits and clicks take effect only
 * as frames pass.
 */
using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void Bad_lines_are_reported_with_their_number_and_left_out()
    {
        var errors = new List<string>();
        var commands = InputScript.Parse("""
            # a comment
            wait 3
            down canvas 540 960
            click world 1 2 3
            key press Escape
            jump 1
            down sideways 1 2
            wait -1
            key hold A
            key press 9999
            screenshot out/shot.png
            quit
            """, errors);
        Assert.Equal([ScriptVerb.Wait, ScriptVerb.PointerDown, ScriptVerb.Click, ScriptVerb.KeyPress, ScriptVerb.Screenshot, ScriptVerb.Quit], commands.Select(c => c.Verb));
        Assert.Equal(new Vector3(1, 2, 3), commands[2].Point);
        Assert.Equal("out/shot.png", commands[4].Text);
        Assert.Equal(5, errors.Count);
        Assert.StartsWith("script line 6:", errors[0]);
    }

    [Fact]
    public void Script_clicks_a_button_through_the_input_path_and_quits()
    {
        var world = new World();
        world.Platform.SetScreenSize(540, 960);
        var canvasObj = new SceneObject(world, "Canvas", rectTransform: true);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<InputReceiver>();
        var buttonObj = new SceneObject(world, "Button", rectTransform: true);
        var rt = (RectTransform)buttonObj.Transform;
        rt.SetParent(canvasObj.Transform, false);
        // Both anchors sit on one corner of the canvas, so the position below is measured from
        // there in canvas units, the same units the script's click uses.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(200, 300);
        rt.SizeDelta = new Vector2(100, 100);
        buttonObj.AddComponent<Image>();
        var clickFrames = new List<int>();
        buttonObj.AddComponent<Button>().OnClick.AddListener(() => clickFrames.Add(world.Time.FrameCount));

        var errors = new List<string>();
        var shots = new List<string>();
        var quit = false;
        // The player is created before the first step and is driven by the world; the loop never
        // calls it.
        var player = new InputScriptPlayer(world, InputScript.Parse("wait 2\nclick canvas 200 300\nscreenshot a.png\nwait 1\nquit", errors))
        {
            Screenshot = shots.Add,
            Quit = () => quit = true,
        };
        var downs = 0;
        world.Input.EventApplied += e => downs += e.Kind == InputEventKind.PointerDown ? 1 : 0;
        // Ten frames are a limit, so a script that never quits fails the assertions instead of
        // looping forever.
        for (var i = 0; i < 10 && !quit; i++)
            world.Step(1f / 60f);

        Assert.Empty(errors);
        Assert.Single(clickFrames);
        Assert.Equal(1, downs);
        Assert.Equal(new Vector2(100, 150), world.Input.PointerPosition); // canvas 200,300 at scale 0.5
        Assert.Equal(["a.png"], shots);
        Assert.True(quit);
        Assert.True(player.Finished);
    }
}
