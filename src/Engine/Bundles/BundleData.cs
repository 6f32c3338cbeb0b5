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
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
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
