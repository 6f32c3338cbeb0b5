using Engine;

namespace App;

internal static class Program
{
    private static int Main(string[] args)
    {
        var world = new World();
        var frames = args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], out var n) ? n : 1;
        world.Step(frames, 1f / 60f);
        return 0;
    }
}
