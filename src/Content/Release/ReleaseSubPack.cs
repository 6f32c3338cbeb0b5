namespace Content.Release;

/// <summary>A named sub-pack to publish: the files of <see cref="Folder"/> under the sub-pack <see cref="Name"/>.</summary>
public sealed record ReleaseSubPack(string Name, string Folder)
{
    /// <summary>"NAME=FOLDER"; null when malformed.</summary>
    public static ReleaseSubPack? Parse(string argument)
    {
        var equals = argument.IndexOf('=', StringComparison.Ordinal);
        return equals > 0 && equals < argument.Length - 1 ? new ReleaseSubPack(argument[..equals], argument[(equals + 1)..]) : null;
    }
}
