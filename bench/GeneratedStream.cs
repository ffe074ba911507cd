/*
 * Yields length bytes from a Random seeded with seed, forward only, so one seed gives the same
 * data again for the same reads.
 */
namespace Bench;

/// <summary>A read-only stream of deterministic pseudo-random bytes, so large builds need no memory.</summary>
internal sealed class GeneratedStream(long length, int seed) : Stream
{
    private readonly Random _random = new(seed);
    private long _position;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => length;

    public override long Position
    {
        get => _position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        // Takes the smaller of the request and what is left: with length 10 and position 8, a
        // count of 4 gives 2 bytes, and the next call gives 0, which readers take as the end.
        var n = (int)Math.Min(count, length - _position);
        _random.NextBytes(buffer.AsSpan(offset, n));
        _position += n;
        return n;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
