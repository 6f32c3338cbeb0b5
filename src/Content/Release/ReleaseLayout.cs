using GRELK;

namespace Content.Release;

/// <summary>
/// How a release folder is laid out. At its root: "version.json", the hot start's "files.txt", the
/// files at the server paths of their keys ("Lobby/…", "Game/PACK/…"), each code module's signature
/// beside it, and the catalogue pictures under "pictures/". Below "manager/": the version manager's
/// "files.txt" and the same files under their flat names, since that manager fetches base + name and
/// stores the file under the same name.
/// </summary>
public static class ReleaseLayout
{
    /// <summary>The port of the in-process content server unless told otherwise.</summary>
    public const int DefaultPort = 5181;

    public static readonly string DefaultCdnUrl = $"http://127.0.0.1:{DefaultPort}/";

    /// <summary>The resource version of the first release: one above the packaged content's.</summary>
    public const int FirstResVer = AppConst.ResVersion + 1;

    public const string PicturesFolder = "pictures";

    public const string ManagerFolder = ServerLayout.VersionManagerFolder;

    /// <summary>"{resVer}" in a CdnUrl becomes the release's resource version.</summary>
    public const string ResVerPlaceholder = "{resVer}";

    /// <summary>Prefix of a release still being written; a dot folder, so no server offers it and no scan takes it.</summary>
    public const string PartialPrefix = ".publishing-";
}
