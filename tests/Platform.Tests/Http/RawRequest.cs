namespace Platform.Tests.Http;

/// <summary>One request as it arrived on the wire.</summary>
internal sealed record RawRequest(string Method, string Target, string Head, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body);
