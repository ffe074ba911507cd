using System.Text;
using Platform.Http;

namespace Velmora;

/// <summary>
/// Holds an answer body up to a limit and aborts the transfer as soon as more arrives, so a gateway cannot make
/// the client buffer without bound.
/// </summary>
internal sealed class BoundedDownload(int limit) : DownloadHandlerScript(ReceiveChunkBytes)
{
    private const int ReceiveChunkBytes = 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly MemoryStream _bytes = new();

    /// <summary>A download for an admission answer.</summary>
    public BoundedDownload()
        : this(NativeRaruzuGameProtocol.MaxAdmissionBytes)
    {
    }

    public long Length => _bytes.Length;

    public ReadOnlySpan<byte> Bytes => _bytes.GetBuffer().AsSpan(0, (int)_bytes.Length);

    /// <summary>The body held so far as strict UTF-8 text.</summary>
    /// <exception cref="DecoderFallbackException">The body is not valid UTF-8.</exception>
    public string Read() => StrictUtf8.GetString(Bytes);

    protected override bool ReceiveData(byte[]? data, int length)
    {
        if (data is null || length < 0 || length > data.Length || _bytes.Length + length > limit)
        {
            return false;
        }

        _bytes.Write(data, 0, length);
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _bytes.Dispose();
        }

        base.Dispose(disposing);
    }
}
