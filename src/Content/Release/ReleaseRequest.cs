namespace Content.Release;

/// <summary>What to publish and where.</summary>
public sealed class ReleaseRequest
{
    /// <summary>The content build's output: the folder holding "StreamingAssets/".</summary>
    public required string From { get; init; }

    /// <summary>The folder that holds one folder per release, named by its resource version.</summary>
    public required string Releases { get; init; }

    /// <summary>
    /// The address the new release folder is served at, written as "CdnUrl"; "{resVer}" in it becomes
    /// the new resource version (a server holding every release under its own folder).
    /// </summary>
    public string CdnUrl { get; init; } = ReleaseLayout.DefaultCdnUrl;

    /// <summary>The catalogue pictures to publish under "pictures/"; null takes "content/pictures" of <see cref="From"/> when it exists.</summary>
    public string? Pictures { get; init; }

    public IReadOnlyList<ReleaseModule> Modules { get; init; } = [];

    /// <summary>Key of the byte scrambler (the decimal text of one byte value); needed when there are modules.</summary>
    public string ScramblerKey { get; init; } = "";

    /// <summary>P-256 private key (PEM) that signs the scrambled modules; needed when there are modules.</summary>
    public string SigningKeyPem { get; init; } = "";

    /// <summary>The numbered sub-packages, listed in "pack_download.xml" in this order.</summary>
    public IReadOnlyList<ReleasePackage> Packages { get; init; } = [];

    /// <summary>Named sub-packs from folders, besides those of the content build ("Game^PACK^…").</summary>
    public IReadOnlyList<ReleaseSubPack> SubPacks { get; init; } = [];

    /// <summary>Password of the sub-package archives (the build settings' <c>ZipKey</c>); "" packs them without one.</summary>
    public string ZipPassword { get; init; } = "";

    /// <summary>The only application version the review answer lets update its resources.</summary>
    public string ReviewMinVersion { get; init; } = new Engine.Platform.PlatformSettings().Version;

    /// <summary>"isArraign" of the review answer: 1 tells the game to skip the update.</summary>
    public int ReviewSkip { get; init; } = 2;

    /// <summary>Told the path (below the release folder) of every file once it is written.</summary>
    public Action<string>? FileWritten { get; init; }
}
