namespace GRELK;

/// <summary>The argument of one sub-package download job on the worker thread.</summary>
public sealed class CASyncSubPackageThreadParam
{
    public int m_nID;
    public string m_strURL = "";
    public string m_strSavePath = "";
    public string m_strSaveDir = "";

    /// <summary>The size the list declares for the archive; 0 when it names none. The download never takes more.</summary>
    public long m_nDeclaredSize;
}
