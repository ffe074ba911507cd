namespace Platform.Content.Remote;

/// <summary>A content operation failed: a location could not be fetched, a pack failed verification, a key is unknown.</summary>
public sealed class ContentException : Exception
{
    public ContentException()
    {
    }

    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
