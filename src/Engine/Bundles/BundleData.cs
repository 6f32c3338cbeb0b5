using Microsoft.Win32.SafeHandles;

namespace Engine.Bundles;

/// <summary>Where a bundle's bytes come from: a byte array in memory or an open file.</summary>
internal abstract class BundleData : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="offset"/>; false when the source ends first.</summary>
    public abstract bool Read(long offset, Span<byte> destination);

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

/// <summary>
/// A bundle file read entry by entry through a handle held open while the bundle is: what it gives
/// stays the file as it was when opened, and only the entries taken are ever in memory (the boards of
/// levels not played, the scenes already made, are not).
/// </summary>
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
