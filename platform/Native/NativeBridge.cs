using Platform.Core;

namespace Platform.Native;

/// <summary>The running engine's Android bridge.</summary>
public static class NativeBridge
{
    /// <summary>The current activity: null without a native runtime or activity; may throw.</summary>
    public static INativeObject? GetCurrentActivity() => Engine.Current.Native?.GetCurrentActivity();

    public static INativeRuntime Runtime =>
        Engine.Current.Native ?? throw new InvalidOperationException("no native runtime on this host");

    /// <summary>Queues a text for a public one-text method of the named scene object; safe from any thread.</summary>
    public static void SendMessage(string objectName, string method, string? text) =>
        Engine.Current.Messages.Post(objectName, method, text);
}
