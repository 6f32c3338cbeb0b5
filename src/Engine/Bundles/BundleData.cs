using Microsoft.Win32.SafeHandles;

namespace Engine.Bundles;

/// <summary>Where a bundle's bytes come from: a byte array in memory or an open file.</summary>
internal abstract class BundleData : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="offset"/>; false when the source ends first.</summary>
    public abstract bool Read(long offset, Span<byte> destination);

    /// <summary>Called once the bundle's index has been read: what is read from now on is its entries.</summary>
    public virtual void IndexRead()
    {
    }

    public virtual void Dispose()
    {
    }
}

internal sealed class MemoryBundleData(ReadOnlyMemory<byte> bytes) : BundleData
{
    public override long Length => bytes.Length;

    public override bool Read(long offset, Span<byte> destination)
    {
        if (offset < 0 || offset > bytes.Length - destination.Length)
            return false;
        bytes.Span.Slice((int)offset, destination.Length).CopyTo(destination);
        return true;
    }
}

internal sealed class FileBundleData : BundleData
{
    private readonly SafeFileHandle _handle;

    private FileBundleData(SafeFileHandle handle, long length)
    {
        _handle = handle;
        Length = length;
    }

    public override long Length { get; }

    public static FileBundleData Open(string path)
    {
        // Shared for deleting too: an update may replace the file meanwhile (this one reads on from the old).
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
        try
        {
            return new FileBundleData(handle, RandomAccess.GetLength(handle));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public override bool Read(long offset, Span<byte> destination)
    {
        if (offset < 0 || offset > Length - destination.Length)
            return false;
        while (!destination.IsEmpty)
        {
            var read = RandomAccess.Read(_handle, destination, offset);
            if (read <= 0)
                return false;
            destination = destination[read..];
            offset += read;
        }
        return true;
    }

    public override void Dispose() => _handle.Dispose();
}

/// <summary>
/// A file of a few megabytes read entry by entry until an entry is first taken, then held whole:
/// opening it costs only its index, a bundle whose assets are never taken (the boards of levels not
/// played) never holds its bytes, and one whose hundreds of meshes are taken reads them from memory.
/// </summary>
internal sealed class FileThenWholeBundleData : BundleData
{
    private readonly Lock _gate = new();
    private FileBundleData? _file;
    private byte[]? _bytes;
    private bool _indexRead;
    // A file cut short since it was opened is not read whole again at every take: its entries are
    // read one by one, and those it still holds come out.
    private bool _wholeReadFailed;

    private FileThenWholeBundleData(FileBundleData file)
    {
        _file = file;
        Length = file.Length;
    }

    public override long Length { get; }

    public static FileThenWholeBundleData Open(string path) => new(FileBundleData.Open(path));

    public override void IndexRead()
    {
        lock (_gate)
            _indexRead = true;
    }

    public override bool Read(long offset, Span<byte> destination)
    {
        lock (_gate)
        {
            if (_bytes is null && _indexRead && !_wholeReadFailed && _file is { } file)
            {
                var whole = new byte[Length];
                if (file.Read(0, whole))
                {
                    _bytes = whole;
                    file.Dispose();
                    _file = null;
                }
                else
                    _wholeReadFailed = true;
            }
            if (_bytes is { } bytes)
            {
                if (offset < 0 || offset > bytes.Length - destination.Length)
                    return false;
                bytes.AsSpan((int)offset, destination.Length).CopyTo(destination);
                return true;
            }
            return _file?.Read(offset, destination) ?? false;
        }
    }

    public override void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _bytes = null;
        }
    }
}
