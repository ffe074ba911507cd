namespace Platform.Native;

/// <summary>
/// Seam: a handle of an object on the native (Android) side, such as the current activity. Calls go by
/// method name and may throw; handles obtained from it are released by disposing them.
/// </summary>
public interface INativeObject : IDisposable
{
    /// <summary>Calls a method; <paramref name="returnType"/> is <see cref="void"/>, bool, int, string or <see cref="INativeObject"/>.</summary>
    object? Invoke(string method, Type returnType, object?[] args);

    /// <summary>Reads a field (for example an integer field of a returned object).</summary>
    object? GetField(string field, Type fieldType);
}
