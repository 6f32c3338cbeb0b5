using ICSharpCode.SharpZipLib.Zip;

namespace Game.catalogue;

/// <summary>An unpack callback that reports progress as the fraction of compressed bytes written.</summary>
public sealed class ZipCallback : ZipHelper.UnzipCallback
{
    /// <summary>Total compressed size of the archive's entries; set before unpacking.</summary>
    public long allSize;

    public long curSize;

    /// <summary>1 after a successful unpack, 0 after a failed one.</summary>
    public int state;

    public Action<float>? action;

    public bool OnPreUnzip(ZipEntry _entry) => true;

    public void OnPostUnzip(ZipEntry _entry)
    {
        curSize += _entry.CompressedSize;
        action?.Invoke(allSize == 0 ? 0f : (float)((double)curSize / allSize));
    }

    public void OnFinished(bool _result) => state = _result ? 1 : 0;
}
