namespace Content.Release;

/// <summary>One file of a release as its manifests list it: key, path below the release folder, MD5 and size.</summary>
public sealed record ReleaseFile(string Key, string ServerPath, string Md5, long Size);
