namespace Platform.Http;

/// <summary>What the background transfer found, handed to the main thread in one piece.</summary>
internal sealed record HttpOutcome(HttpResult Result, long Status, string? Error)
{
    public int Redirects { get; init; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    public ReadOnlyMemory<byte> Body { get; init; }
}
