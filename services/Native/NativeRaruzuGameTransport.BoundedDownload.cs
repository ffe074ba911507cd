using System.Text;
using Platform.Http;

namespace Velmora;

public static partial class NativeRaruzuGameTransport
{
    /// <summary>Holds an answer body of at most 16384 bytes and aborts the transfer as soon as more arrives.</summary>
    private sealed class BoundedDownload() : DownloadHandlerScript(ReceiveChunkBytes)
    {
        private const int ReceiveChunkBytes = 1024;

        private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        private readonly MemoryStream _bytes = new();

        /// <summary>The body held so far as strict UTF-8 text.</summary>
        /// <exception cref="DecoderFallbackException">The body is not valid UTF-8.</exception>
        public string Read() => StrictUtf8.GetString(_bytes.GetBuffer(), 0, (int)_bytes.Length);

        protected override bool ReceiveData(byte[]? data, int length)
        {
            if (data is null || length < 0 || length > data.Length || _bytes.Length + length > NativeRaruzuGameProtocol.MaxAdmissionBytes)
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
}
