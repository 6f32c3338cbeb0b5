namespace Engine.Host;

/// <summary>What the desktop host answers that the operating system cannot tell.</summary>
public sealed class HostSettings
{
    /// <summary>The distribution channel "getChannle" answers; only 1000 changes the game's behaviour.</summary>
    public int Channel { get; init; } = 2000;

    /// <summary>The application's version code, as a package manager would give it.</summary>
    public int VersionCode { get; init; } = 1000;

    /// <summary>Where the machine's files are read from ("/" on a real machine; a fixture folder in tests).</summary>
    public string SystemRoot { get; init; } = "/";
}
