namespace Engine.Audio;

/// <summary>
/// A read-only, forward-only view of a network body that knows how far it has read. The MP3
/// decoder asks a stream for its Position, which an HTTP response stream refuses; this one answers
/// with the bytes read. A read that waits longer than the stall limit fails as a dropped stream.
/// </summary>
internal sealed class CountingStream : Stream
{
    private readonly Stream _inner;
    private readonly TimeSpan _stall;
    private readonly CancellationToken _cancel;
    private long _read;
    private byte[] _peeked = [];
    private int _peekedAt;

    /// <summary>Bytes that may pass before <see cref="HasSound"/> is set; past them the body is not MPEG audio.</summary>
    public long SearchLimit { get; init; } = 256 * 1024;

    /// <summary>Set once the decoder found sound, lifting the search limit.</summary>
    public bool HasSound { get; set; }

    public CountingStream(Stream inner, TimeSpan stall, CancellationToken cancel)
    {
        _inner = inner;
        _stall = stall;
        _cancel = cancel;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException("A station has no length.");

    public override long Position
    {
        get => _read;
        set => throw new NotSupportedException("A station cannot seek.");
    }

    /// <summary>Reads up to count bytes ahead (fewer when the body ends) that the next reads give again.</summary>
    public byte[] Peek(int count)
    {
        var head = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = ReadInner(head, got, count - got);
            if (n <= 0) break;
            got += n;
        }
        _peeked = head[..got];
        _peekedAt = 0;
        _read -= got;
        return _peeked;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (_peekedAt < _peeked.Length)
        {
            int n = Math.Min(count, _peeked.Length - _peekedAt);
            Array.Copy(_peeked, _peekedAt, buffer, offset, n);
            _peekedAt += n;
            _read += n;
            return n;
        }
        if (!HasSound && _read > SearchLimit) throw new InvalidDataException("The station's answer holds no MPEG audio.");
        return ReadInner(buffer, offset, count);
    }

    private int ReadInner(byte[] buffer, int offset, int count)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel);
        timeout.CancelAfter(_stall);
        int n;
        try { n = _inner.ReadAsync(buffer.AsMemory(offset, count), timeout.Token).AsTask().GetAwaiter().GetResult(); }
        catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
        {
            throw new IOException($"The station sent nothing for {_stall.TotalSeconds:0} s.");
        }
        _read += n;
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException("A station cannot seek.");
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
