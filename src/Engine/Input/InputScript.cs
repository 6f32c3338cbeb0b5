using System.Globalization;
using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A text script of input, one command a line ('#' starts a comment):
/// <code>
/// wait 30                      frames to let pass
/// down|move|up canvas 540 960  pointer at canvas, screen or world coordinates (world takes x y [z])
/// click canvas 540 960         down, then up on the next frame
/// key down|up|press Space      a key (engine key names)
/// wheel -2                     wheel steps, positive scrolls up
/// drop /path/to/file           a file dropped on the window
/// screenshot out/shot.png      saves the view once this frame is drawn
/// log some text                writes a log line
/// quit                         ends the run
/// </code>
/// Lines that cannot be read are reported with their number and left out.
/// </summary>
public static class InputScript
{
    public static List<ScriptCommand> Parse(string text, List<string> errors)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
                continue;
            var number = n + 1;
            var command = ParseLine(parts, line, number, out var error);
            if (command is { } c)
                commands.Add(c);
            else
                errors.Add($"script line {number}: {error}");
        }
        return commands;
    }

    private static ScriptCommand? ParseLine(string[] p, string raw, int line, out string? error)
    {
        error = null;
        var verb = p[0].ToLowerInvariant();
        switch (verb)
        {
            case "wait":
                if (p.Length == 2 && int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) && frames >= 0)
                    return new ScriptCommand(ScriptVerb.Wait, line, Frames: frames);
                error = "wait needs a number of frames";
                return null;
            case "down" or "move" or "up" or "click":
                if (!TryPoint(p, out var space, out var point))
                {
                    error = $"{verb} needs 'canvas X Y', 'screen X Y' or 'world X Y [Z]'";
                    return null;
                }
                var v = verb switch { "down" => ScriptVerb.PointerDown, "move" => ScriptVerb.PointerMove, "up" => ScriptVerb.PointerUp, _ => ScriptVerb.Click };
                return new ScriptCommand(v, line, space, point);
            case "key":
                if (p.Length == 3 && Enum.TryParse<Key>(p[2], ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key))
                {
                    var kv = p[1].ToLowerInvariant() switch { "down" => ScriptVerb.KeyDown, "up" => ScriptVerb.KeyUp, "press" => ScriptVerb.KeyPress, _ => (ScriptVerb?)null };
                    if (kv is { } k)
                        return new ScriptCommand(k, line, Key: key);
                }
                error = "key needs 'down', 'up' or 'press' and a key name";
                return null;
            case "wheel":
                if (p.Length == 2 && float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var steps))
                    return new ScriptCommand(ScriptVerb.Wheel, line, Amount: steps);
                error = "wheel needs a number of steps";
                return null;
            case "drop" or "screenshot" or "log":
                var rest = raw.Trim()[p[0].Length..].Trim();
                if (rest.Length == 0)
                {
                    error = $"{verb} needs {(verb == "log" ? "a text" : "a path")}";
                    return null;
                }
                var sv = verb switch { "drop" => ScriptVerb.Drop, "screenshot" => ScriptVerb.Screenshot, _ => ScriptVerb.Log };
                return new ScriptCommand(sv, line, Text: rest);
            case "quit":
                return new ScriptCommand(ScriptVerb.Quit, line);
            default:
                error = $"unknown command '{p[0]}'";
                return null;
        }
    }

    private static bool TryPoint(string[] p, out ScriptSpace space, out Vector3 point)
    {
        point = default;
        space = ScriptSpace.Screen;
        if (p.Length < 4 || !Enum.TryParse(p[1], ignoreCase: true, out space) || !Enum.IsDefined(space))
            return false;
        var count = p.Length - 2;
        if (count > (space == ScriptSpace.World ? 3 : 2))
            return false;
        Span<float> v = stackalloc float[3];
        for (var i = 0; i < count; i++)
        {
            if (!float.TryParse(p[i + 2], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
                return false;
        }
        point = new Vector3(v[0], v[1], v[2]);
        return true;
    }
}
