namespace Platform.Http;

/// <summary>How a request ended.</summary>
public enum HttpResult
{
    InProgress,

    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, the time-out ran out or too many redirects.</summary>
    ConnectionError,

    /// <summary>An answer with an HTTP error status (400 or above); its body is still available.</summary>
    ProtocolError,

    /// <summary>The answer arrived but could not be taken in: the download handler refused data.</summary>
    DataProcessingError,
}
