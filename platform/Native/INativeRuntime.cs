namespace Platform.Native;

/// <summary>Seam: the engine's Android bridge — the current activity, static calls and constructors by class name.</summary>
public interface INativeRuntime
{
    /// <summary>The current activity, or null when there is none; reading it may throw.</summary>
    INativeObject? GetCurrentActivity();

    object? CallStatic(string className, string method, Type returnType, object?[] args);

    INativeObject Construct(string className, object?[] args);
}
