namespace Content.Release;

/// <summary>What a publish made: the release folder, its resource version and the files its manifests list.</summary>
public sealed record PublishedRelease(string Folder, int ResVer, IReadOnlyList<ReleaseFile> Files, int Pictures);
