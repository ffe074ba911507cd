using System.Text;

namespace StandIns;

/// <summary>
/// One request as the stand-in received it. <c>PathAndQuery</c> is the raw request target. <c>Mismatch</c> says why
/// the request is not the one the client must send (null when it is, or when the path has no expectation).
/// Headers come in the server's enumeration order, which groups repeated names and need not be the order sent.
/// </summary>
internal sealed record RecordedRequest(
    string Method,
    string PathAndQuery,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    ReadOnlyMemory<byte> Body,
    string? Mismatch)
{
    public string BodyText => Encoding.UTF8.GetString(Body.Span);

    /// <summary>The values of a header joined by ", ", or null when absent (names ignore case).</summary>
    public string? Header(string name)
    {
        var values = Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).ToList();
        return values.Count == 0 ? null : string.Join(", ", values);
    }
}
