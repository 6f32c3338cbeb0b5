namespace GRELK;

/// <summary>One downloaded sub-package, a line of "SubPackage/LoadedPackages.ver".</summary>
public sealed class CLoadedPackageInfo
{
    public int m_nID;
    public int m_nType;
    public string m_nUrl = "";
}
