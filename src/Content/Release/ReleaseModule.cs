namespace Content.Release;

/// <summary>A code module to publish: the plain assembly in <see cref="File"/>, served under the manifest key <see cref="Key"/>.</summary>
public sealed record ReleaseModule(string Key, string File)
{
    /// <summary>
    /// "KEY=FILE", or a bare FILE whose own name is the key (a file named "Lobby^plugin^plugin_4.bytes").
    /// </summary>
    public static ReleaseModule Parse(string argument)
    {
        var equals = argument.IndexOf('=', StringComparison.Ordinal);
        return equals > 0
            ? new ReleaseModule(argument[..equals], argument[(equals + 1)..])
            : new ReleaseModule(Path.GetFileName(argument), argument);
    }
}
