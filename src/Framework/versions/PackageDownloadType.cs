namespace GRELK;

/// <summary>When a numbered sub-package is downloaded: before the resources are declared ready, or after in the background.</summary>
public enum PackageDownloadType
{
    Login = 1,
    Back = 2,
}
