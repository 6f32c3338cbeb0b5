namespace GRELK;

/// <summary>
/// A one-slot signal from the sub-package worker to the main thread; the record itself is its lock.
/// A newer signal replaces one not yet seen, so progress signals coalesce.
/// </summary>
public sealed class CASyncSubPackageAction
{
    public bool m_bAction;
    public int m_nID;
    public long m_nData1;
    public long m_nData2;

    /// <summary>Writes the signal under the record's lock.</summary>
    public void Set(int id, long data1 = 0, long data2 = 0)
    {
        lock (this)
        {
            m_nID = id;
            m_nData1 = data1;
            m_nData2 = data2;
            m_bAction = true;
        }
    }

    /// <summary>Takes the signal when one is set, clearing it, under the record's lock.</summary>
    public bool Take(out int id, out long data1, out long data2)
    {
        lock (this)
        {
            id = m_nID;
            data1 = m_nData1;
            data2 = m_nData2;
            if (!m_bAction)
                return false;
            m_bAction = false;
            return true;
        }
    }
}
