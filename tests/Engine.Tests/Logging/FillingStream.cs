namespace Engine.Tests.Logging;

/// <summary>
/// A file on a disk with <paramref name="capacity"/> bytes free, buffered like a file stream: writes
/// are kept until flushed, and a flush (also the one of closing) that does not fit fails with the
/// disk-full error and keeps the bytes for the next try.
/// </summary>
internal sealed class FillingStream(int capacity) : Stream
{
    private readonly MemoryStream _disk = new();
    private readonly List<byte> _pending = [];

    public byte[] OnDisk => _disk.ToArray();

    public bool Closed { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => !Closed;

    public override long Length => _disk.Length + _pending.Count;

    public override long Position { get => Length; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count)
    {
        ObjectDisposedException.ThrowIf(Closed, this);
        _pending.AddRange(buffer.AsSpan(offset, count).ToArray());
    }

    public override void Flush()
    {
        if (_pending.Count == 0)
            return;
        if (_disk.Length + _pending.Count > capacity)
            throw new IOException("No space left on device");
        _disk.Write(_pending.ToArray());
        _pending.Clear();
    }

    protected override void Dispose(bool disposing)
    {
        if (Closed)
            return;
        try
        {
            if (disposing)
                Flush();
        }
        finally
        {
            Closed = true;
            base.Dispose(disposing);
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
