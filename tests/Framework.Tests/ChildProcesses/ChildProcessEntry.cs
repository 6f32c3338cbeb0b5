using Framework.Tests.versions;

namespace Framework.Tests.ChildProcesses;

/// <summary>
/// Entry point of the test assembly when it is started as a helper process ("dotnet Framework.Tests.dll
/// MODE ..."); the test runner itself never calls it.
/// </summary>
public static class ChildProcessEntry
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == SubPackageKillChild.Mode)
            return SubPackageKillChild.Run(args[1..]);
        Console.Error.WriteLine("This assembly holds tests; run it with dotnet test.");
        return 2;
    }
}
