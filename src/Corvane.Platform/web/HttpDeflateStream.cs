using System.IO.Compression;

namespace Corvane.Web;

/// <summary>
/// Decodes a body sent with "Content-Encoding: deflate": zlib-wrapped, as the HTTP rules say, or raw deflate, as
/// some servers send it. The first two bytes tell which (a zlib header is a deflate method byte whose pair is a
/// multiple of 31). Read-only, forward-only.
/// </summary>
internal sealed class HttpDeflateStream(Stream inner) : ReadStream
{
    private readonly Stream inner = inner;
    private readonly byte[] head = new byte[2];
    private int headLength = -1;
    private int headAt;
    private Stream? decoder;

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (decoder is null)
        {
            headLength = await inner.ReadAtLeastAsync(head, head.Length, throwOnEndOfStream: false, cancellationToken).ConfigureAwait(false);
            bool zlib = headLength == 2 && (head[0] & 0x0F) == 8 && ((head[0] << 8) | head[1]) % 31 == 0;
            var source = new Prefixed(this);
            decoder = zlib ? new ZLibStream(source, CompressionMode.Decompress) : new DeflateStream(source, CompressionMode.Decompress);
        }
        return await decoder.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            decoder?.Dispose();
            inner.Dispose();
        }
        base.Dispose(disposing);
    }

    /// <summary>The coded body: the two peeked bytes, then the rest of the inner stream.</summary>
    private sealed class Prefixed(HttpDeflateStream owner) : ReadStream
    {
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (owner.headAt < owner.headLength && buffer.Length > 0)
            {
                int count = Math.Min(buffer.Length, owner.headLength - owner.headAt);
                owner.head.AsMemory(owner.headAt, count).CopyTo(buffer);
                owner.headAt += count;
                return ValueTask.FromResult(count);
            }
            return owner.inner.ReadAsync(buffer, cancellationToken);
        }
    }
}

/// <summary>A forward-only stream that is only read, asynchronously at heart.</summary>
internal abstract class ReadStream : Stream
{
    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public abstract override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
