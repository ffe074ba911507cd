namespace StandIns.Backend;

/// <summary>An answer ready to write: status, content type and body text.</summary>
internal readonly record struct BackendAnswer(int Status, string ContentType, string Body);
