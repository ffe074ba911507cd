namespace Platform.Http;

/// <summary>
/// Seam: a streaming receiver of an answer body. Chunks of at most <see cref="ReceiveBufferSize"/> bytes arrive
/// in order on the main thread; only a few are held between the network and the handler, so memory stays bounded.
/// Returning false aborts the transfer, which then ends as <see cref="HttpResult.DataProcessingError"/>.
/// </summary>
public abstract class DownloadHandlerScript : IDisposable
{
    protected DownloadHandlerScript(int receiveBufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(receiveBufferSize, 1);
        ReceiveBufferSize = receiveBufferSize;
    }

    public int ReceiveBufferSize { get; }

    /// <summary>One chunk; <paramref name="data"/> is only valid during the call.</summary>
    protected internal abstract bool ReceiveData(byte[]? data, int length);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
