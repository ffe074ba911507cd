using Platform.Http;

namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    /// <summary>Keeps an answer body up to a limit and aborts the transfer as soon as more arrives, so a gateway cannot make the client buffer without bound.</summary>
    private sealed class PreparationDownload(int limit) : DownloadHandlerScript(1024)
    {
        private readonly MemoryStream _bytes = new();

        public long Length => _bytes.Length;

        public ReadOnlySpan<byte> Bytes => _bytes.GetBuffer().AsSpan(0, (int)_bytes.Length);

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
}
